namespace Vorsk.Core.Logging;

/// <summary>
/// The library's own log lines. They go to one sink set by the host (<c>GameTool_SetLoggerFunc</c>); any thread
/// may write. Calls to the sink are serialised, so a sink that is not thread-safe still sees one line at a
/// time, in order. A sink that throws loses that line and nothing else.
/// </summary>
public static class NativeLog
{
    static readonly Lock s_gate = new();
    static Action<string>? s_sink;

    /// <summary>Replaces the sink; null drops lines from now on.</summary>
    public static void SetSink(Action<string>? sink)
    {
        lock (s_gate) s_sink = sink;
    }

    public static void Write(string line)
    {
        lock (s_gate)
        {
            var sink = s_sink;
            if (sink is null) return;
            try
            {
                sink(line);
            }
            catch
            {
                // The sink is the only place to report to; keep the caller's thread alive.
            }
        }
    }
}
