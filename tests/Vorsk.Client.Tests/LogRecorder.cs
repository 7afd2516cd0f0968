/*
 * Subscribes to the engine's log event on construction and unsubscribes on Dispose, keeping
 * messages in arrival order for tests to query.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Client.Tests;

/// <summary>Collects engine log messages while alive.</summary>
public sealed class LogRecorder : IDisposable
{
    readonly object _lock = new();
    readonly List<(string Message, LogType Type)> _entries = new();

    public LogRecorder() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<(string Message, LogType Type)> Entries
    {
        // Copying under the lock lets a caller enumerate the result while other threads still log.
        get { lock (_lock) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public IReadOnlyList<string> Errors => Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message).ToArray();

    void OnMessage(string message, string stack, LogType type)
    {
        lock (_lock) _entries.Add((message, type));
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
