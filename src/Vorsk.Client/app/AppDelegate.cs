using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The process-wide coordinator behind the host component: starts every manager in a fixed order, steps
/// the per-frame managers and the current client state, forwards application events to the Lua
/// application, and stops the managers when the host is destroyed. No step is guarded: an exception in a
/// manager ends the sequence there.
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class AppDelegate : Singleton<AppDelegate>
{
    public const int GameFrameRate = 45;

    // The native core keeps the sink it is given; one delegate for the life of the process keeps it valid.
    static Action<string>? s_loggerFunc;

    /// <summary>Names each step of the start, frame, stop and restart sequences as it runs (tests read the orders).</summary>
    internal static Action<string>? Trace;

    readonly Action _onAppMemory;

    public AppDelegate() => _onAppMemory = OnAppMemory;

    /// <summary>A restart of the client is requested; the running state performs it.</summary>
    public bool RestartNextFrame { get; set; }

    /// <summary>True once the start-up sequence has begun.</summary>
    public bool IsGameStartBegin { get; private set; }

    /// <summary>True once the start-up sequence has finished and the Lua application runs.</summary>
    public bool IsGameStartEnd { get; internal set; }

    /// <summary>Starts the managers in their fixed order and the client state machine.</summary>
    public void Start()
    {
        IsGameStartBegin = true;
        Application.TargetFrameRate = GameFrameRate;
        Application.LowMemory += _onAppMemory;
        Application.SleepTimeout = Application.NeverSleep;
        s_loggerFunc ??= LogCore;
        VorskCore.GameTool_SetLoggerFunc(s_loggerFunc);
        InitGameConfig();
        InitBugly();
        AssetDownloadManager.GlobalInit();
        StartManagers();
        Step("GameStateMachine.Start"); GameStateMachine.Instance.Start();
        Step("VoiceManager.Start"); VoiceManager.Instance.Start();
        IsGameStartEnd = true;
    }

    /// <summary>Runs one frame of the managers and the state machine.</summary>
    public void Update()
    {
        long lap = FrameProfiler.Start();
        Step("AssetManager.Update"); AssetManager.Instance.Update();
        lap = FrameProfiler.Lap(s_assetColumn, lap);
        Step("AssetCacheManager.Update"); AssetCacheManager.Instance.Update();
        lap = FrameProfiler.Lap(s_cacheColumn, lap);
        Step("GameStateMachine.Update"); GameStateMachine.Instance.Update();
        lap = FrameProfiler.Lap(s_stateColumn, lap);
        Step("VoiceManager.Update"); VoiceManager.Instance.Update();
        lap = FrameProfiler.Lap(s_voiceColumn, lap);
        Step("AudioManager.Update"); AudioManager.Instance.Update();
        FrameProfiler.Lap(s_audioColumn, lap);
    }

    // The profiler's columns of the managers stepped each frame (the state machine's includes the Lua "Update").
    static readonly int s_assetColumn = FrameProfiler.Column("AssetManager ms");
    static readonly int s_cacheColumn = FrameProfiler.Column("AssetCacheManager ms");
    static readonly int s_stateColumn = FrameProfiler.Column("GameStateMachine ms");
    static readonly int s_voiceColumn = FrameProfiler.Column("VoiceManager ms");
    static readonly int s_audioColumn = FrameProfiler.Column("AudioManager ms");

    /// <summary>Stops every manager in reverse start order.</summary>
    public void Destroy()
    {
        StopManagers(isRestart: false);
        Step("VoiceManager.Stop"); VoiceManager.Instance.Stop();
        Step("DownloadManager_GlobalCleanup"); AssetDownloadManager.GlobalCleanUp();
    }

    /// <summary>Tells the Lua application that it was paused or resumed (its OnPause).</summary>
    public void OnPause(bool pauseStatus) => ScriptManager.Instance.CallFunction("OnPause", pauseStatus);

    /// <summary>Tells the Lua application that focus changed (its OnFocus).</summary>
    public void OnFocus(bool hasFocus) => ScriptManager.Instance.CallFunction("OnFocus", hasFocus);

    /// <summary>Tells the Lua application that it is quitting (its OnQuit).</summary>
    public void OnQuit() => ScriptManager.Instance.CallFunction("OnQuit");

    /// <summary>Tells the Lua application that memory is low (its OnLowMemory).</summary>
    public void OnAppMemory() => ScriptManager.Instance.CallFunction("OnLowMemory");

    /// <summary>Asks for a restart; the running state performs it in the next frame.</summary>
    public void Restart() => RestartNextFrame = true;

    /// <summary>The native core library's log sink: one ordinary engine log message. Any thread.</summary>
    public static void LogCore(string str) => Log.Info(str);

    void InitGameConfig()
    {
        Step("GameConfig.Init");
        GameConfig.Init();
        if (!GameConfig.GetClientConfigBool("LogEnable"))
        {
            // Without a readable config.game there is nothing to say logging should be off, and the log is
            // the only place that tells why the client runs on defaults.
            if (!GameConfig.IsLoaded) return;
            Log.Enabled = false;
            return;
        }
        Step("AddComponent VLogger");
        AppInterface.AddComponent?.Invoke(typeof(VLogger));
    }

    void InitBugly()
    {
        if (!GameConfig.GetClientConfigBool("BuglyEnable")) return;
        Step("InitBugly");
        CrashReporter.ConfigDebugMode(false);
        string appId = GameConfig.GetClientConfig("BuglyID", string.Empty);
        CrashReporter.InitCrashReport(appId);
        CrashReporter.EnableExceptionHandler();
        CrashReporter.SetAutoReportLogLevel(GameConfig.GetClientConfigInt("BuglyLogLevel", CrashReporter.DefaultReportLevel));
        GameTool.CallAndroidFunc("InitBugly", new object[] { appId, false });
    }

    /// <summary>
    /// Starts the managers that a restart starts again, in start order; the state machine and the voice
    /// manager come after them at process start only.
    /// </summary>
    internal static void StartManagers()
    {
        Step("UserRecord.Start"); UserRecord.Instance.Start();
        Step("ChatRecord.Start"); ChatRecord.Instance.Start();
        Step("SdkHelper.Start"); SdkHelper.Instance.Start();
        Step("UIManager.Start"); UIManager.Instance.Start();
        Step("AssetCacheManager.Start"); AssetCacheManager.Instance.Start();
        Step("AssetManager.Start"); AssetManager.Instance.Start();
        Step("ScriptManager.Start"); ScriptManager.Instance.Start();
        Step("AoiManager.Start"); AoiManager.Instance.Start();
        Step("NetManager.Start"); NetManager.Instance.Start();
        Step("AudioManager.Start"); AudioManager.Instance.Start();
    }

    /// <summary>
    /// Stops the managers in stop order. A restart stops the asset cache and keeps persistent bundles; the
    /// end of the process only empties the cache and unloads every bundle. Voice and chat are not touched.
    /// </summary>
    internal static void StopManagers(bool isRestart)
    {
        Step("NetManager.Stop"); NetManager.Instance.Stop();
        Step("AoiManager.Stop"); AoiManager.Instance.Stop();
        Step("ScriptManager.Stop"); ScriptManager.Instance.Stop();
        if (isRestart) { Step("AssetCacheManager.Stop"); AssetCacheManager.Instance.Stop(); }
        else { Step("AssetCacheManager.ClearAllCache"); AssetCacheManager.Instance.ClearAllCache(); }
        Step("AssetManager.Stop"); AssetManager.Instance.Stop(isRestart);
        Step("UIManager.Stop"); UIManager.Instance.Stop();
        Step("SdkHelper.Stop"); SdkHelper.Instance.Stop();
        Step("UserRecord.Stop"); UserRecord.Instance.Stop();
        Step("AudioManager.Stop"); AudioManager.Instance.Stop();
    }

    internal static void Step(string name) => Trace?.Invoke(name);
}
