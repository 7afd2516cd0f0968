/*
 * Drives the client host through HostRun, a fresh one per test, and checks what its life cycle
 * does from the first frame to shutdown. The config JSON goes in when the run is created, and the
 * managers start within the first Frame call, so anything that start should see must be set up
 * before it. The results are read from the run's trace of manager calls, its log messages, its
 * recorded platform calls and static state such as CrashReporter and Application.
 */
using Vorsk.Engine.Core;
using VorskClient;

namespace Vorsk.Client.Tests.App;

public sealed class AppDelegateSequenceTests
{
    /// <summary>
    /// Compared as a whole sequence, so an added, missing or moved call fails the test. The VLogger
    /// entry appears only when the config turns logging on, as the test using this list does.
    /// </summary>
    static readonly string[] StartOrder =
    [
        "GameConfig.Init", "AddComponent VLogger",
        "UserRecord.Start", "ChatRecord.Start", "SdkHelper.Start", "UIManager.Start", "AssetCacheManager.Start", "AssetManager.Start", "ScriptManager.Start",
        "AoiManager.Start", "NetManager.Start", "AudioManager.Start", "GameStateMachine.Start", "VoiceManager.Start",
    ];

    static readonly string[] FrameOrder =
        ["AssetManager.Update", "AssetCacheManager.Update", "GameStateMachine.Update", "VoiceManager.Update", "AudioManager.Update"];

    /// <summary>
    /// Not the mirror of the start order: AudioManager starts before VoiceManager and also stops
    /// before it. A change to the shutdown has to be matched here entry by entry.
    /// </summary>
    static readonly string[] StopOrder =
    [
        "NetManager.Stop", "AoiManager.Stop", "ScriptManager.Stop", "AssetCacheManager.ClearAllCache", "AssetManager.Stop",
        "UIManager.Stop", "SdkHelper.Stop", "UserRecord.Stop", "AudioManager.Stop", "VoiceManager.Stop", "DownloadManager_GlobalCleanup",
    ];

    [Fact]
    public void The_host_starts_steps_and_stops_the_managers_in_their_orders()
    {
        using var run = new HostRun("""{ "LogEnable": true }""");

        run.Frame();

        var app = AppDelegate.Instance;
        Assert.True(app.IsGameStartBegin);
        Assert.True(app.IsGameStartEnd);
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(Application.NeverSleep, Application.SleepTimeout);
        // Start and the first update share one frame, so the trace holds both lists back to back.
        Assert.Equal([.. StartOrder, .. FrameOrder], run.Trace);
        Assert.True(run.Root.IsPersistent);

        // Cleared so that the next comparison sees the second frame alone, which must contain
        // updates and no repeated start.
        run.ClearTrace();
        run.Frame();
        Assert.Equal(FrameOrder, run.Trace);

        run.ClearTrace();
        run.Shutdown();
        Assert.Equal(StopOrder, run.Trace);
    }

    [Fact]
    public void The_initial_state_is_entered_during_start_and_left_for_loading_in_the_same_frame()
    {
        using var run = new HostRun("""{ "LogEnable": true }""");

        run.Frame();

        // The prefix keeps only the state lines, so other messages logged during start do not
        // disturb the exact comparison.
        var states = run.Log.Messages.Where(m => m.StartsWith("VorskClient ")).ToArray();
        Assert.Equal(["VorskClient InitialState Enter!", "VorskClient LoadingState Enter!"], states);
        Assert.IsType<LoadingState>(run.CurrentState);

        // Further frames alone must not move the state on: loading is still unfinished after five
        // more.
        run.Frame(5);
        Assert.IsType<LoadingState>(run.CurrentState);
        Assert.False(((LoadingState)run.CurrentState!).mLoadFinish);
    }

    [Fact]
    public void The_interface_is_bound_to_the_host()
    {
        using var run = new HostRun();
        run.Frame();
        int steps = 0;

        var routine = AppInterface.StartRoutine!(Count());
        // The routine runs up to its first yield inside StartRoutine, before any frame passes;
        // each later frame then resumes it once, giving 2.
        Assert.Equal(1, steps);
        run.Frame();
        Assert.Equal(2, steps);
        AppInterface.StopRoutine!(routine);
        run.Frame();
        Assert.Equal(2, steps);
        var added = AppInterface.AddComponent!(typeof(VLogger));
        Assert.Same(run.Root, added.SceneObject);

        // Never ends by itself, so the count standing still at 2 can only come from StopRoutine.
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void With_logging_off_nothing_is_logged_after_the_configuration_is_read()
    {
        using var run = new HostRun("""{ "LogEnable": false }""");

        run.Frame(3);
        // Logged after start to show that even an error is dropped while the log is off.
        Vorsk.Engine.Core.Log.Error("after start");

        Assert.False(Vorsk.Engine.Core.Log.Enabled);
        Assert.Empty(run.Log.Messages);
        Assert.Null(run.Root.GetComponent<VLogger>());
    }

    [Fact]
    public void Without_a_readable_config_game_the_log_stays_on()
    {
        using var run = new HostRun();
        // Must happen before the first frame, since GameConfig.Init runs in it.
        File.Delete(Path.Combine(run.Env.InstallDir, GameConfig.ConfigFileName));

        run.Frame();

        Assert.False(GameConfig.IsLoaded);
        Assert.True(Vorsk.Engine.Core.Log.Enabled);
        Assert.Contains("VorskClient LoadingState Enter!", run.Log.Messages);
        // The log staying on does not bring the overlay along: that needs LogEnable from a config
        // that was read.
        Assert.Null(run.Root.GetComponent<VLogger>());
    }

    [Fact]
    public void With_logging_on_the_log_overlay_is_added_to_the_host()
    {
        using var run = new HostRun("""{ "LogEnable": true }""");

        run.Frame();

        Assert.True(Vorsk.Engine.Core.Log.Enabled);
        Assert.NotNull(run.Root.GetComponent<VLogger>());
        Assert.Contains("AddComponent VLogger", run.Trace);
    }

    /// <summary>
    /// The first case leaves out id and level and expects an empty id and level 6; the last gives a
    /// level that is not a number and falls back to 6 as well.
    /// </summary>
    [Theory]
    [InlineData("""{ "BuglyEnable": true }""", "", 6)]
    [InlineData("""{ "BuglyEnable": true, "BuglyID": "app-7", "BuglyLogLevel": 3 }""", "app-7", 3)]
    [InlineData("""{ "BuglyEnable": true, "BuglyID": "x", "BuglyLogLevel": "high" }""", "x", 6)]
    public void Crash_reporting_is_initialised_with_the_configured_id_and_level(string config, string appId, int level)
    {
        using var run = new HostRun(config);

        run.Frame();

        Assert.True(CrashReporter.IsInitialised);
        Assert.Equal(appId, CrashReporter.AppId);
        Assert.Equal(level, CrashReporter.ReportLevel);
        Assert.False(CrashReporter.DebugMode);
        Assert.Contains($"InitBugly({appId},False)", run.Activity.Calls);
        // The expected directory uses forward slashes and ends in one on every platform.
        Assert.Equal(Path.Combine(run.Env.WritableDir, "crash_reports").Replace('\\', '/') + "/", CrashReporter.ReportDirectory);
    }

    [Fact]
    public void Without_crash_reporting_neither_the_reporter_nor_the_platform_is_called()
    {
        // An id alone does not switch reporting on; BuglyEnable is absent here.
        using var run = new HostRun("""{ "BuglyID": "app-7" }""");

        run.Frame();

        Assert.False(CrashReporter.IsInitialised);
        Assert.DoesNotContain(run.Activity.Calls, c => c.StartsWith("InitBugly"));
    }

    [Fact]
    public void A_low_memory_notification_before_the_running_state_logs_nothing()
    {
        using var run = new HostRun("""{ "LogEnable": true }""");
        run.Frame();
        // Taken after the first frame, so that the lines of the start are not counted against the
        // notification.
        int before = run.Log.Messages.Count;

        Application.RaiseLowMemory();

        Assert.Equal(before, run.Log.Messages.Count);
    }

    [Fact]
    public void The_sdk_facts_are_asked_of_the_platform_at_start()
    {
        using var run = new HostRun("""{ "LogEnable": true, "DitchID": "cfg-ditch" }""");
        // Set before the first frame because start is when the platform is asked for the height.
        run.Activity.NotchHeight = 33;

        run.Frame();

        // The exact list shows each question asked once, in this order; it is checked before the
        // getters below are called.
        Assert.Equal(["GetSDKTag", "SyncDitchIDFromSDK", "GetNotchHeight"], run.Activity.Calls);
        Assert.Equal("test", SdkHelper.Instance.GetSDKTag());
        Assert.Equal("cfg-ditch", SdkHelper.Instance.GetDitchID());
        Assert.Equal(33, SdkHelper.Instance.GetNotchHeight());
        Assert.Contains("GetNotchHeight 33", run.Log.Messages);
    }
}
