using System.Collections.Concurrent;
using System.Diagnostics;
using VorskClient;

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
        string install = Path.Combine(_root, "install");
        Directory.CreateDirectory(install);
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName),
            GameConfigFile.Pack("""{ "ScriptRawMode": true, "ResRawMode": true, "ScriptAppPath": "scripts", "LogEnable": true }"""));

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorsk.Player.dll"));
        foreach (var a in new[] { "--headless", "--frames", "20000", "--fps", "100", "--game", game, "--install-data", install, "--writable-data", Path.Combine(_root, "w") })
            start.ArgumentList.Add(a);
        var lines = new BlockingCollection<string>();
        var all = new ConcurrentQueue<string>();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { all.Enqueue(e.Data); lines.Add(e.Data.Trim()); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { all.Enqueue(e.Data); lines.Add(e.Data.Trim()); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string WaitFor(Func<string, bool> match, string what)
            {
                // A guard against a hung player, not a measure of speed.
                var deadline = DateTime.UtcNow.AddMinutes(1);
                while (DateTime.UtcNow < deadline)
                    if (lines.TryTake(out var line, TimeSpan.FromSeconds(1)) && match(line)) return line;
                throw new TimeoutException($"\"{what}\" not seen in the player's output:\n" + string.Join("\n", all.Where(l => !l.Contains("reload_game: v"))));
            }
            static int Count(string line) => int.Parse(line.Split(' ')[^1]);

            int before = Count(WaitFor(l => l.StartsWith("[info] reload_game: v1 "), "v1"));
            File.WriteAllText(counter, Counter("v2"));
            WaitFor(l => l == "[info] Player: reloaded counter", "reloaded");
            WaitFor(l => l == "[info] reload_game: OnReload counter", "OnReload");
            int after = Count(WaitFor(l => l.StartsWith("[info] reload_game: v2 "), "v2"));
            Assert.True(after > before, $"the count restarted: {before} then {after}");

            File.WriteAllText(counter, "local M = {\nfunction M.Label() return 'v3' end\nreturn M\n");
            WaitFor(l => l.StartsWith("[error] Player: counter not reloaded, the running code is kept: ") && l.Contains("counter.lua:"), "not reloaded");
            WaitFor(l => l.StartsWith("[info] Player: script error shown: ") && l.Contains("counter.lua:"), "the error screen");
            WaitFor(l => l.StartsWith("[info] reload_game: v2 "), "v2 after the syntax error");

            File.WriteAllText(counter, Counter("done"));
            WaitFor(l => l == "[info] Player: script error screen cleared", "the error screen cleared by the reload");
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), string.Join("\n", all));
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            Assert.DoesNotContain(all, l => l.Contains("reload_game: v3"));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
