using System.Text;
using Vorsk.Engine.Core;
using Vorsk.Engine.ImmediateGui;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The log overlay, added to the host when "LogEnable" is on. It listens to every engine log message, keeps those at or
/// above "LogLevel" (<see cref="LogLevel"/>) and hands them to the output "LogMode" (<see cref="LogMode"/>) chooses:
/// "outLog.txt" in the writable data directory (emptied at start), the screen (the three oldest entries in their
/// level's colour and a "clear" button), or the Lua application's "ErrorLog"(msg) for errors, three per frame.
/// <para>Messages may be logged on any thread (network, downloads, unpacking): they are queued under a lock and taken
/// into the list on the main thread, in the order they were logged. Console and None modes collect nothing, having
/// no output of their own; the screen keeps at most <see cref="MaxKeptEntries"/> entries waiting behind the three it
/// shows. A file write that fails is retried from the failing entry in the next frame; the entries before it are not
/// written again. View mode keeps the entries beyond the third for the next frames.</para>
/// </summary>
public sealed class VLogger : Behaviour
{
    /// <summary>Levels of messages kept.</summary>
    public enum LogLevel
    {
        None = 0,
        Verbose = 1,
        Warning = 2,
        Error = 3,
    }

    /// <summary>Where the kept messages go.</summary>
    public enum LogMode
    {
        None = 0,
        Console = 1,
        Screen = 2,
        File = 3,
        View = 4,
    }

    /// <summary>One kept message: its text, the stack trace of an error or exception, and the engine's message type.</summary>
    public readonly record struct LogInfo(string msg, string? stack, LogType level);

    /// <summary>Entries the screen and view outputs handle per pass.</summary>
    public static int LogScreenMaxNum = 3;

    /// <summary>Entries the screen keeps waiting at most; later ones are dropped until "clear".</summary>
    public const int MaxKeptEntries = 1000;

    public const string LogFileName = "outLog.txt";

    public const string ErrorFunctionName = "ErrorLog";

    internal readonly List<LogInfo> mLogInfoList = new();
    internal LogLevel mLogLevel;
    internal LogMode mLogMode;
    internal string mLogFilePath = string.Empty;

    readonly object mPendingLock = new();
    readonly List<LogInfo> mPending = new();
    readonly List<LogInfo> mTaken = new();
    readonly Action<string, string, LogType> mHandleLog;
    bool mSubscribed;
    bool mWriteFailing;
    bool mInErrorLog;

    public VLogger() => mHandleLog = HandleLog;

    protected override void Start()
    {
        mLogMode = (LogMode)GameConfig.GetClientConfigInt("LogMode", 0);
        mLogLevel = (LogLevel)GameConfig.GetClientConfigInt("LogLevel", 0);
        if (mLogMode == LogMode.File)
        {
            mLogFilePath = AssetConfig.WritableDataPath + LogFileName;
            try
            {
                if (File.Exists(mLogFilePath)) File.Delete(mLogFilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"VLogger: cannot empty {mLogFilePath}: {e.Message}");
            }
        }
        if (mSubscribed) return;
        Log.MessageLogged += mHandleLog;
        mSubscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!mSubscribed) return;
        Log.MessageLogged -= mHandleLog;
        mSubscribed = false;
    }

    /// <summary>True when a message of <paramref name="type"/> is kept at <paramref name="level"/>.</summary>
    public static bool IsKept(LogLevel level, LogType type) => level switch
    {
        LogLevel.Verbose => true,
        LogLevel.Warning => type != LogType.Log,
        LogLevel.Error => type is LogType.Error or LogType.Assert or LogType.Exception,
        _ => false,
    };

    /// <summary>The engine log's subscriber; any thread.</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (mLogMode is not (LogMode.Screen or LogMode.File or LogMode.View) || !IsKept(mLogLevel, type)) return;
        // What the script's ErrorLog itself logs would come straight back to it.
        if (mInErrorLog && Environment.CurrentManagedThreadId == MainThreadId) return;
        var info = new LogInfo(logString ?? string.Empty, type is LogType.Error or LogType.Exception ? stackTrace : null, type);
        lock (mPendingLock) mPending.Add(info);
    }

    int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>Takes the messages queued since the last call into the list, oldest first (main thread).</summary>
    internal void TakePending()
    {
        lock (mPendingLock)
        {
            if (mPending.Count == 0) return;
            mTaken.AddRange(mPending);
            mPending.Clear();
        }
        int room = mLogMode == LogMode.Screen ? Math.Max(0, MaxKeptEntries - mLogInfoList.Count) : mTaken.Count;
        mLogInfoList.AddRange(room >= mTaken.Count ? mTaken : mTaken.GetRange(0, room));
        mTaken.Clear();
    }

    protected override void Update()
    {
        TakePending();
        if (mLogMode != LogMode.File || mLogInfoList.Count == 0) return;
        int written = 0;
        foreach (var info in mLogInfoList)
        {
            if (!TryAppend(info)) break;
            written++;
        }
        mLogInfoList.RemoveRange(0, written);
    }

    bool TryAppend(LogInfo info)
    {
        try
        {
            var text = new StringBuilder(info.msg.Length + 2).Append(info.msg).Append('\n');
            if (info.stack is not null) text.Append(info.stack).Append('\n');
            File.AppendAllText(mLogFilePath, text.ToString(), Encoding.UTF8);
            mWriteFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!mWriteFailing) Log.Error($"VLogger: cannot write {mLogFilePath}: {e.Message}");
            mWriteFailing = true;
            return false;
        }
    }

    protected override void OnGui()
    {
        TakePending();
        if (mLogMode == LogMode.Screen) DrawScreen();
        else if (mLogMode == LogMode.View) HandToScripts();
    }

    void DrawScreen()
    {
        int shown = Math.Min(LogScreenMaxNum, mLogInfoList.Count);
        var color = Gui.ContentColor;
        float y = 10f, width = Math.Max(100f, Screen.Width - 20f);
        for (int i = 0; i < shown; i++)
        {
            var info = mLogInfoList[i];
            Gui.ContentColor = ColorOf(info.level);
            var text = info.msg.Length > 400 ? info.msg[..400] + "…" : info.msg;
            Gui.Label(new Rect(10f, y, width, 60f), text);
            y += 64f;
        }
        Gui.ContentColor = color;
        if (mLogInfoList.Count > 0 && Gui.Button(new Rect(10f, y, 100f, 32f), "clear")) mLogInfoList.Clear();
    }

    void HandToScripts()
    {
        int count = Math.Min(LogScreenMaxNum, mLogInfoList.Count);
        if (count == 0) return;
        var scripts = ScriptManager.Instance;
        bool hasHandler = scripts.mLuaMainObj is { IsValid: true } app && app.TypeOf(ErrorFunctionName) == LuaType.Function;
        for (int i = 0; i < count; i++)
        {
            var info = mLogInfoList[i];
            if (!hasHandler || info.level is not (LogType.Error or LogType.Assert or LogType.Exception)) continue;
            mInErrorLog = true;
            try { scripts.CallFunction(ErrorFunctionName, info.msg); }
            finally { mInErrorLog = false; }
        }
        mLogInfoList.RemoveRange(0, count);
    }

    /// <summary>Red for errors, asserts and exceptions, yellow for warnings, white for ordinary messages.</summary>
    public static Color ColorOf(LogType type) => type switch
    {
        LogType.Error or LogType.Assert or LogType.Exception => new Color(1f, 0.25f, 0.25f, 1f),
        LogType.Warning => new Color(1f, 0.92f, 0.016f, 1f),
        _ => Color.White,
    };
}
