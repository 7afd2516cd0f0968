/*
 * Runs a small Lua application through the real frame loop and state machine, and judges it mainly
 * by what it prints to the log. StartHost prepares a run with the script in place, the tests
 * advance it frame by frame, and Lines reduces the log to the state changes and the application's
 * own output. The exact frame counts matter: the running state is reached in frame 2 and the first
 * update comes in frame 3.
 */
using Vorsk.Engine.Core;
using Vorsk.Client.Tests.App;
using VorskClient;

namespace Vorsk.Client.Tests.Script;

/// <summary>The Lua application under the real host and state machine: loading, running, errors and restart.</summary>
public class ScriptLifecycleTests
{
    const string Config = """{"ScriptRawMode":true,"ResRawMode":true,"ScriptAppPath":"scripts","LogEnable":true}""";

    /// <summary>
    /// generation and restarted are globals of the Lua state, so they show whether a state was
    /// reused: a second load in the same state would print "Start in state 2". The second update
    /// fails and the fourth asks for a restart. The trackback handler prints just the first line of
    /// its message, leaving out the stack that follows.
    /// </summary>
    const string App = """
        generation = (generation or 0) + 1
        local app = { updates = 0 }
        function __G__TRACKBACK__(msg) print("trackback: " .. msg:match("[^\n]*")) end
        function app.Start() print("Start in state " .. generation) end
        function app.Update()
          app.updates = app.updates + 1
          print("Update " .. app.updates)
          if app.updates == 2 then error("update failed on purpose") end
          if app.updates == 4 and not restarted then
            restarted = true
            VorskClient.AppDelegate.GetInstance():Restart()
          end
        end
        function app.OnPause(p) print("OnPause " .. tostring(p)) end
        return app
        """;

    static HostRun StartHost()
    {
        // The run comes first because it supplies the install directory. The script must be there
        // before the first frame, and its folder has to match ScriptAppPath in the configuration.
        var run = new HostRun(Config);
        var scripts = Path.Combine(run.Env.InstallDir, "scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "app.lua"), App);
        return run;
    }

    /// <summary>
    /// The filter goes by prefix and keeps log order. A new message that starts with one of these
    /// words would shift the indexes the tests use.
    /// </summary>
    static List<string> Lines(HostRun run) =>
        run.Log.Messages.Where(m => m.StartsWith("Start") || m.StartsWith("Update") || m.StartsWith("trackback") || m.StartsWith("VorskClient ")
            || m.StartsWith("OnPause")).ToList();

    [Fact]
    public void The_game_runs_start_once_then_update_every_frame_and_survives_an_update_error()
    {
        using var run = StartHost();
        run.Frame(2);
        Assert.IsType<RunningState>(run.CurrentState);
        run.Frame(3);
        var lines = Lines(run);
        Assert.Equal(new[] { "VorskClient InitialState Enter!", "VorskClient LoadingState Enter!", "VorskClient RunningState Enter!" }, lines.Take(3));
        // Three state entries, one start, updates 1 and 2, the trackback of the failed update, and
        // update 3, which shows that the error did not stop the loop.
        Assert.Equal(8, lines.Count);
        Assert.Equal("Start in state 1", lines[3]);
        Assert.Equal(new[] { "Update 1", "Update 2" }, lines.Skip(4).Take(2));
        Assert.StartsWith("trackback: ", lines[6]);
        Assert.Contains("update failed on purpose", lines[6]);
        Assert.Equal("Update 3", lines[7]);
        Assert.Contains(run.Log.Errors, e => e.Contains("update failed on purpose") && e.Contains("stack traceback:") && e.Contains("app.lua"));
    }

    [Fact]
    public void A_restart_from_lua_reloads_the_scripts_in_a_fresh_state_through_the_restart_frames()
    {
        using var run = StartHost();
        run.Frame(6); // running from frame 2; updates 1..4 in frames 3..6, the fourth asks for the restart
        // Both handles are taken before the restart so that the old function and the old state can
        // be checked once they have been replaced.
        var oldUpdate = ScriptManager.Instance.mLuaUpdateFunc!;
        var oldServer = ScriptManager.Instance.GetLuaState()!;
        run.Frame(1); // N+1: the running state sees the request
        Assert.IsType<RestartState>(run.CurrentState);
        Assert.False(oldServer.IsOpen);
        Assert.False(oldUpdate.IsValid);
        run.Frame(1); // N+2: managers start again, initial state
        Assert.IsType<InitialState>(run.CurrentState);
        run.Frame(1); // N+3: loading (the plain-file scripts initialise at once)
        Assert.IsType<LoadingState>(run.CurrentState);
        run.Frame(1);
        Assert.IsType<RunningState>(run.CurrentState);
        run.Frame(2);

        var lines = Lines(run);
        // The count is 1 both times because the new state has no generation global yet. A state
        // carried over would have printed 2.
        Assert.Equal(2, lines.Count(l => l == "Start in state 1"));
        Assert.Single(lines, l => l == "VorskClient RestartState Enter!");
        // Looking from the last start skips the first run's updates, so the numbering must begin
        // again at 1.
        int second = lines.LastIndexOf("Start in state 1");
        Assert.Equal(new[] { "Update 1", "Update 2" }, lines.Skip(second + 1).Take(2));
        Assert.NotSame(oldServer, ScriptManager.Instance.GetLuaState());
        Assert.False(oldUpdate.IsValid);
    }

    [Fact]
    public void Application_events_reach_lua_only_in_the_running_state()
    {
        using var run = StartHost();
        // After one frame the machine is not yet in the running state, so an event must produce
        // neither the handler's output nor a "Not Found" error.
        run.Frame(1);
        AppDelegate.Instance.OnPause(true);
        Application.RaiseLowMemory();
        Assert.DoesNotContain(run.Log.Messages, m => m.Contains("OnPause") || m.Contains("Not Found"));
        run.Frame(1);
        AppDelegate.Instance.OnPause(true);
        // The application defines no OnQuit, so the error about the missing function is the proof
        // that the event was passed on.
        AppDelegate.Instance.OnQuit();
        Assert.Contains("OnPause true", run.Log.Messages);
        Assert.Contains("ScriptManager : Function OnQuit Not Found!", run.Log.Errors);
        run.Shutdown();
        // "OnPause true" is already in the log, so just the messages added after shutdown are
        // examined.
        int before = run.Log.Messages.Count;
        AppDelegate.Instance.OnPause(false);
        Assert.DoesNotContain("OnPause false", run.Log.Messages.Skip(before));
    }
}
