/*
 * Writes a small script game and a packed configuration into a temp folder of its own, runs the
 * player on them in a separate process, then parses the CSV it leaves. The single test checks the
 * columns, the numbering of the rows and that the Lua figures really move. Dispose removes the
 * folder afterwards.
 */
using System.Globalization;
using VorskClient;

namespace Vorsk.Integration.Tests.Player;

/// <summary>The headless player with <c>--profile FILE</c> on a raw-script game: one CSV row per measured frame under a header of its columns.</summary>
public sealed class ProfileRunTests : IDisposable
{
    /// <summary>
    /// Each entry stays reachable from app.items, so Lua's collector cannot free it; the last
    /// memory check below relies on that.
    /// </summary>
    const string App = """
        local app = { items = {} }
        function app.Start() end
        function app.Update() app.items[#app.items + 1] = { n = #app.items } end
        function app.OnQuit() end
        function app.OnPause() end
        function app.OnFocus() end
        return app
        """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-profile-run", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException subclass, so a test that failed before
        // creating it still cleans up quietly.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [Fact]
    public void Every_frame_after_the_first_is_a_row_of_stage_manager_Lua_and_counter_columns()
    {
        string game = Path.Combine(_root, "game");
        Directory.CreateDirectory(Path.Combine(game, "scripts"));
        File.WriteAllText(Path.Combine(game, "scripts", "app.lua"), App);
        string install = Path.Combine(_root, "install");
        Directory.CreateDirectory(install);
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName),
            GameConfigFile.Pack("""{ "ScriptRawMode": true, "ResRawMode": true, "ScriptAppPath": "scripts", "LogEnable": true }"""));
        string csv = Path.Combine(_root, "out", "profile.csv");

        var run = PlayerProcess.Run("--headless", "--frames", "40", "--fps", "200", "--profile", csv, "--game", game, "--install-data", install, "--writable-data", Path.Combine(_root, "w"));
        // Checked before the CSV is read, so a failed run shows the player's output instead of a
        // missing-file error.
        Assert.True(run.ExitCode == 0, run.Output);

        var lines = File.ReadAllLines(csv);
        var header = lines[0].Split(',');
        foreach (var column in new[] { "frame", "frame ms", "update ms", "render ms", "pacing ms", "GameStateMachine ms", "AssetManager ms", "Lua ms", "Lua KB", "draw calls", "alloc KB", "gc0", "gc2" })
            Assert.Contains(column, header);
        var rows = lines.Skip(1).Select(l => l.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
        // The lower bound also guarantees that rows[0] and rows[^1] exist further down.
        Assert.InRange(rows.Count, 30, 40);
        Assert.All(rows, r => Assert.Equal(header.Length, r.Length));
        // The frame number has to be the first column and run 1, 2, 3 without a gap.
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => (double)i), rows.Select(r => r[0]));
        // The game's table grows every frame, and Lua's memory with it.
        int kb = Array.IndexOf(header, "Lua KB");
        Assert.True(rows[^1][kb] > rows[0][kb], $"Lua KB {rows[0][kb]} then {rows[^1][kb]}");
        Assert.True(rows.Sum(r => r[Array.IndexOf(header, "Lua ms")]) > 0);
    }
}
