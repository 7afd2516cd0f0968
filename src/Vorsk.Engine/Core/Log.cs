using System.Diagnostics;

namespace Vorsk.Engine.Core;

/// <summary>
/// The engine log. Messages go to the console sink (when enabled) and to <see cref="MessageLogged"/>.
/// <see cref="Enabled"/> false silences every level, including the event. Safe from any thread; the
/// event is raised on the thread that logged.
/// </summary>
public static class Log
{
    /// <summary>Raised for each message: (message, stack trace, type).</summary>
    public static event Action<string, string, LogType>? MessageLogged;

    /// <summary>Off switch for every level.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Write messages to standard error as well as raising the event.</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>Lowest type written to the console; messages less severe than this are only raised as events.</summary>
    public static LogType ConsoleFilter { get; set; } = LogType.Log;

    static readonly object ConsoleLock = new();

    /// <summary>Logs a message.</summary>
    public static void Info(string message) => Write(LogType.Log, message, string.Empty);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(LogType.Warning, message, string.Empty);

    /// <summary>Logs an error with the stack where it was called.</summary>
    public static void Error(string message) => Write(LogType.Error, message, CaptureStack());

    /// <summary>Logs an assertion failure when condition is false.</summary>
    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(LogType.Assert, message, CaptureStack());
    }

    /// <summary>Logs an exception with its stack trace.</summary>
    public static void Exception(Exception exception) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);

    /// <summary>Writes a message of the given type with an explicit stack text.</summary>
    public static void Write(LogType type, string message, string stackTrace)
    {
        if (!Enabled) return;
        if (ConsoleOutput && Severity(type) >= Severity(ConsoleFilter)) WriteConsole(type, message);
        var handlers = MessageLogged;
        if (handlers is null) return;
        // A handler that logs (an overlay echoing errors, a script hook) must not recurse into itself, and a
        // handler that throws must not turn a log line into a crash of whatever was logging.
        if (_inHandler)
        {
            WriteConsole(type, message);
            return;
        }
        _inHandler = true;
        try
        {
            foreach (Action<string, string, LogType> handler in handlers.GetInvocationList())
            {
                try { handler(message, stackTrace, type); }
                catch (Exception e) { WriteConsole(LogType.Exception, "Log.MessageLogged handler failed: " + e); }
            }
        }
        finally
        {
            _inHandler = false;
        }
    }

    [ThreadStatic] static bool _inHandler;

    static void WriteConsole(LogType type, string message)
    {
        if (!ConsoleOutput) return;
        lock (ConsoleLock)
        {
            Console.Error.WriteLine(Prefix(type) + message);
        }
    }

    static int Severity(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[error] ",
        LogType.Assert => "[assert] ",
        LogType.Warning => "[warn] ",
        LogType.Exception => "[exception] ",
        _ => "[info] ",
    };

    static string CaptureStack() => new StackTrace(2, false).ToString();
}
