using VorskClient;

namespace Vorsk.Integration.Tests.Player;

/// <summary>
/// The player in development (raw scripts) on a game whose Update raises for a few frames: the error screen comes up
/// once with the error, the game keeps running below it, and the screen goes once the error has stopped.
/// </summary>
public sealed class ScriptErrorScreenRunTests : IDisposable
{
    const string App = """
        local app = { frames = 0 }

        local function step(n)
          if n >= 5 and n < 15 then
            local t = nil
            return t.field
          end
        end

        function app.Start() end

        function app.Update()
          app.frames = app.frames + 1
          step(app.frames)
        end

        function app.OnQuit() print("error_screen_game: updates " .. app.frames) end
        function app.OnPause() end
        function app.OnFocus() end
        return app
        """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-error-screen-run", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_raising_update_shows_the_error_screen_once_and_it_goes_when_the_error_stops()
    {
        string game = Path.Combine(_root, "game");
        Directory.CreateDirectory(Path.Combine(game, "scripts"));
        File.WriteAllText(Path.Combine(game, "scripts", "app.lua"), App);
        const string config = """{ "ScriptRawMode": true, "ResRawMode": true, "ScriptAppPath": "scripts", "LogEnable": true }""";
        string install = Path.Combine(_root, "install");
        Directory.CreateDirectory(install);
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName), GameConfigFile.Pack(config));

        // 180 quiet frames clear the screen; 300 frames leave room for the start-up frames before Update runs.
        var run = PlayerProcess.Run("--headless", "--frames", "300", "--fps", "1000", "--game", game,
            "--install-data", install, "--writable-data", Path.Combine(_root, "writable"));

        Assert.True(run.ExitCode == 0, run.Output);
        var lines = run.Output.Split('\n').Select(l => l.Trim()).ToList();
        int shown = lines.FindIndex(l => l.StartsWith("[info] Player: script error shown: ", StringComparison.Ordinal));
        Assert.True(shown >= 0, run.Output);
        Assert.EndsWith("app.lua:6: attempt to index a nil value (local 't')", lines[shown]);
        Assert.Single(lines, l => l.StartsWith("[info] Player: script error shown: ", StringComparison.Ordinal));
        Assert.Equal(10, lines.Count(l => l.StartsWith("[error] ", StringComparison.Ordinal) && l.EndsWith("attempt to index a nil value (local 't')")));
        int cleared = lines.IndexOf("[info] Player: script error screen cleared");
        Assert.True(cleared > shown, run.Output);
        Assert.Contains(lines, l => l.StartsWith("[info] error_screen_game: updates ", StringComparison.Ordinal) && int.Parse(l.Split(' ')[^1]) > 200);
    }
}
