/*
 * Edits a Lua module on disk while a player process runs it, and follows the effect through the
 * player's output. The game prints the module's label and tick count every tenth frame, so the
 * label tells which code is running and the count tells whether its state survived. The test goes
 * through a good edit, a broken one and a last good one that makes the game quit, and waits for
 * the matching lines before each next edit.
 */
namespace Vorsk.Integration.Tests.Player;

/// <summary>
/// The headless player on a raw-script game while the test edits a module: the new function runs in the next
/// frames without a restart, the module's state is kept, <c>OnReload</c> is called, and a syntax error keeps the
/// code that runs. The game quits itself once the module says "done".
/// </summary>
public sealed class LiveReloadRunTests : IDisposable
{
    const string App = """
        local E = Vorsk.Engine
        local counter = require("counter")
        local app = { frames = 0 }

        function app.Start() end

        function app.Update()
          app.frames = app.frames + 1
          local n = counter.Tick()
          local label = counter.Label()
          if app.frames % 10 == 0 then print("reload_game: " .. label .. " " .. n) end
          if label == "done" then E.Application.Quit(0) end
        end

        function app.OnReload(name) print("reload_game: OnReload " .. name) end
        function app.OnQuit() end
        function app.OnPause() end
        function app.OnFocus() end
        return app
        """;

    /// <summary>
    /// The doubled dollar sign makes only double braces an insertion, so Lua's single braces stay
    /// as they are. Each version sets count to 0 in its source; the count goes on only because a
    /// reload keeps the existing state.
    /// </summary>
    static string Counter(string label) => $$"""
        local M = { count = 0 }
        function M.Tick() M.count = M.count + 1 return M.count end
        function M.Label() return "{{label}}" end
        return M
        """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-live-reload", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_changed_module_runs_its_new_function_keeps_its_state_and_a_syntax_error_keeps_the_old_code()
    {
        string game = Path.Combine(_root, "game");
        string counter = Path.Combine(game, "scripts", "counter.lua");
        Directory.CreateDirectory(Path.Combine(game, "scripts"));
        File.WriteAllText(Path.Combine(game, "scripts", "app.lua"), App);
        File.WriteAllText(counter, Counter("v1"));
        string install = RunningPlayer.RawInstall(_root);

        using var player = RunningPlayer.Start("--headless", "--frames", "20000", "--fps", "100", "--game", game, "--install-data", install, "--writable-data", Path.Combine(_root, "w"));
        string WaitFor(Func<string, bool> match, string what) => player.WaitFor(match, what, l => !l.Contains("reload_game: v"));
        // The count is the last word of the line: "[info] reload_game: v1 10" gives 10.
        static int Count(string line) => int.Parse(line.Split(' ')[^1]);

        int before = Count(WaitFor(l => l.StartsWith("[info] reload_game: v1 "), "v1"));
        File.WriteAllText(counter, Counter("v2"));
        WaitFor(l => l == "[info] Player: reloaded counter", "reloaded");
        WaitFor(l => l == "[info] reload_game: OnReload counter", "OnReload");
        int after = Count(WaitFor(l => l.StartsWith("[info] reload_game: v2 "), "v2"));
        // A v1 line carries at least 10, since the count is printed every tenth frame. A module
        // starting again from 0 would have reached 10 at most by its first v2 line, so a larger
        // number proves the state was kept.
        Assert.True(after > before, $"the count restarted: {before} then {after}");

        // The table is never closed, so the file does not compile. Its label v3 must therefore
        // never be printed, which the last assertion checks.
        File.WriteAllText(counter, "local M = {\nfunction M.Label() return 'v3' end\nreturn M\n");
        // A failed reload is reported in the log and on the error screen, both naming the file,
        // while v2 goes on running.
        WaitFor(l => l.StartsWith("[error] Player: counter not reloaded, the running code is kept: ") && l.Contains("counter.lua:"), "not reloaded");
        WaitFor(l => l.StartsWith("[info] Player: script error shown: ") && l.Contains("counter.lua:"), "the error screen");
        WaitFor(l => l.StartsWith("[info] reload_game: v2 "), "v2 after the syntax error");

        // This edit does two jobs: a reload that succeeds clears the error screen, and the label
        // "done" makes the game quit with code 0.
        File.WriteAllText(counter, Counter("done"));
        WaitFor(l => l == "[info] Player: script error screen cleared", "the error screen cleared by the reload");
        Assert.Equal(0, player.WaitForExit());
        Assert.DoesNotContain(player.Output, l => l.Contains("reload_game: v3"));
    }
}
