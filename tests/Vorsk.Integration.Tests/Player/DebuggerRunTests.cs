/*
 * Drives a debugging session against a player in a process of its own, over the Debug Adapter
 * Protocol. The test writes a small game, starts the player, reads the port from its output and
 * connects a client to it. The requests follow the protocol's order: initialize, attach,
 * breakpoints, then configurationDone, after which the game runs until the breakpoint stops it.
 */
using System.Text.Json.Nodes;
using Vorsk.Lua.Tests.Debugging;

namespace Vorsk.Integration.Tests.Player;

/// <summary>
/// The headless player started with <c>--debug</c> on a raw-script game: an editor attaches before the first frame,
/// stops at a breakpoint in the application's <c>Update</c>, reads a local, evaluates in the frame, and ends the
/// game by disconnecting.
/// </summary>
public sealed class DebuggerRunTests : IDisposable
{
    /// <summary>
    /// The breakpoint is set by number on the fifth line of this script, the assignment to
    /// app.frames, so adding or removing a line above it breaks the test.
    /// </summary>
    const string App = """
        local app = { frames = 0 }
        function app.Start() end
        function app.Update()
          local next = app.frames + 1
          app.frames = next
        end
        function app.OnQuit() end
        function app.OnPause() end
        function app.OnFocus() end
        return app
        """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-debugger-run", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections can keep database files open, which would stop the folder from
        // being deleted on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [Fact]
    public void An_editor_attaches_stops_in_Update_reads_a_local_and_ends_the_game()
    {
        string game = Path.Combine(_root, "game");
        string app = Path.Combine(game, "scripts", "app.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(app)!);
        File.WriteAllText(app, App);
        string install = RunningPlayer.RawInstall(_root);

        // Port 0 lets the system choose a free port, so the real one has to be read from the line
        // the player prints. The large frame limit keeps the game from ending by itself during the
        // session.
        using var player = RunningPlayer.Start("--headless", "--frames", "100000", "--debug", "0", "--debug-wait", "--game", game, "--install-data", install, "--writable-data", Path.Combine(_root, "w"));
        const string listening = "Player: debugger listening on 127.0.0.1:";
        string line = player.WaitFor(l => l.StartsWith(listening), "where the debugger listens");
        // All that follows the prefix must be the port number, or the parse throws.
        using var client = new DapTestClient(int.Parse(line[listening.Length..]));
        client.Ask("initialize", new JsonObject { ["adapterID"] = "vorsk" });
        client.WaitEvent("initialized");
        client.Ask("attach");
        // The hit condition lets the first two passes go by and stops on the third.
        client.Ask("setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["path"] = app },
            ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 5, ["hitCondition"] = "3" }),
        });
        client.Ask("configurationDone");

        Assert.Equal("breakpoint", client.WaitEvent("stopped")["reason"]!.GetValue<string>());
        var top = (JsonObject)client.Ask("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!.AsArray()[0]!;
        Assert.Equal((5, Path.GetFullPath(app)), (top["line"]!.GetValue<int>(), top["source"]!["path"]!.GetValue<string>()));
        int frameId = top["id"]!.GetValue<int>();
        // On the third pass next is already 3 while app.frames is still 2, because the stop comes
        // before the assignment: 3 * 10 + 2 = 32. The frame id is what makes the local next
        // visible to the expression.
        var result = client.Ask("evaluate", new JsonObject { ["expression"] = "next * 10 + app.frames", ["frameId"] = frameId })["result"]!.GetValue<string>();
        Assert.Equal("32", result);
        client.Ask("disconnect", new JsonObject { ["terminateDebuggee"] = true });
        Assert.Equal(0, player.WaitForExit());
    }
}
