using Vorsk.Engine.Core;
using System.Globalization;
using System.Text;

namespace VorskClient;

/// <summary>
/// Crash reporting. After <see cref="InitCrashReport"/> and <see cref="EnableExceptionHandler"/>, every
/// unhandled exception (of the process and of unobserved tasks) and every engine log message at or above the
/// report level is written as one text report file under <c>WritableDataPath + "crash_reports/"</c>.
/// <para>Report levels, 0 to 6: 0 verbose and 1 debug report every message, 2 info messages and above,
/// 3 warnings and above, 4 asserts and above, 5 errors and above, 6 exceptions only. Unhandled exceptions
/// are always reported. At most <see cref="MaxReportsPerRun"/> reports are written per process so a log
/// loop cannot fill the disk. Safe from any thread.</para>
/// </summary>
public static class CrashReporter
{
    public const string ReportFolderName = "crash_reports";
    public const int DefaultReportLevel = 6;
    public const int MaxReportsPerRun = 200;

    static readonly object Gate = new();
    static bool _handlerEnabled;
    static int _reportCount;
    static int _sequence;

    public static bool IsInitialised { get; private set; }

    public static bool DebugMode { get; private set; }

    public static string AppId { get; private set; } = string.Empty;

    public static string AppChannel { get; private set; } = string.Empty;

    public static string AppVersion { get; private set; } = string.Empty;

    public static int ReportLevel { get; private set; } = DefaultReportLevel;

    /// <summary>Where reports go: fixed when reporting is initialised.</summary>
    public static string ReportDirectory { get; private set; } = string.Empty;

    /// <summary>When on, each report is also echoed to standard error.</summary>
    public static void ConfigDebugMode(bool enable) => DebugMode = enable;

    public static void InitCrashReport(string appId)
    {
        lock (Gate)
        {
            AppId = appId ?? string.Empty;
            ReportDirectory = AssetConfig.WritableDataPath + ReportFolderName + "/";
            IsInitialised = true;
        }
    }

    /// <summary>Starts listening for unhandled exceptions and logged messages; a second call changes nothing.</summary>
    public static void EnableExceptionHandler()
    {
        lock (Gate)
        {
            if (_handlerEnabled) return;
            _handlerEnabled = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        Log.MessageLogged += OnMessageLogged;
    }

    /// <summary>Lowest level reported automatically, clamped to 0..6.</summary>
    public static void SetAutoReportLogLevel(int level) => ReportLevel = Math.Clamp(level, 0, 6);

    public static void SetAppInfo(string channel, string version)
    {
        AppChannel = channel ?? string.Empty;
        AppVersion = version ?? string.Empty;
    }

    /// <summary>Stops listening and forgets the configuration (a new client in the same process, tests).</summary>
    public static void Shutdown()
    {
        lock (Gate)
        {
            if (_handlerEnabled)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
                TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
                Log.MessageLogged -= OnMessageLogged;
            }
            _handlerEnabled = false;
            IsInitialised = false;
            DebugMode = false;
            AppId = AppChannel = AppVersion = ReportDirectory = string.Empty;
            ReportLevel = DefaultReportLevel;
            _reportCount = 0;
        }
    }

    /// <summary>The report level of an engine log type, on the 0..6 scale.</summary>
    internal static int LevelOf(LogType type) => type switch
    {
        LogType.Log => 2,
        LogType.Warning => 3,
        LogType.Assert => 4,
        LogType.Error => 5,
        _ => 6,
    };

    static void OnMessageLogged(string message, string stackTrace, LogType type)
    {
        if (LevelOf(type) < ReportLevel) return;
        WriteReport(type.ToString().ToLowerInvariant(), message, stackTrace);
    }

    static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) =>
        WriteReport(e.IsTerminating ? "unhandled exception (terminating)" : "unhandled exception",
            e.ExceptionObject is Exception ex ? ex.GetType().FullName + ": " + ex.Message : e.ExceptionObject?.ToString() ?? "unknown",
            e.ExceptionObject?.ToString() ?? string.Empty);

    static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e) =>
        WriteReport("unobserved task exception", e.Exception.GetBaseException().Message, e.Exception.ToString());

    static void WriteReport(string kind, string message, string stackTrace)
    {
        lock (Gate)
        {
            if (!IsInitialised || _reportCount >= MaxReportsPerRun) return;
            _reportCount++;
            var now = DateTime.UtcNow;
            var text = new StringBuilder()
                .Append("kind: ").AppendLine(kind)
                .Append("time: ").AppendLine(now.ToString("O", CultureInfo.InvariantCulture))
                .Append("app: ").AppendLine(AppId)
                .Append("channel: ").AppendLine(AppChannel)
                .Append("version: ").AppendLine(AppVersion)
                .Append("product: ").Append(Application.ProductName).Append(' ').AppendLine(Application.Version)
                .Append("platform: ").AppendLine(Application.Platform)
                .Append("message: ").AppendLine(message)
                .AppendLine("stack:")
                .AppendLine(stackTrace)
                .ToString();
            string name = $"report_{now:yyyyMMdd_HHmmss_fff}_{Environment.ProcessId}_{++_sequence}.txt";
            try
            {
                Directory.CreateDirectory(ReportDirectory);
                File.WriteAllText(Path.Combine(ReportDirectory, name), text);
                if (DebugMode) Console.Error.WriteLine("[crash report] " + kind + ": " + message);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
