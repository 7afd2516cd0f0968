using Vorsk.Engine;

namespace Vorsk.Client.Tests.Support;

/// <summary>Records the engine log lines written on the creating thread while it is alive, so tests running in parallel don't see each other's lines.</summary>
public sealed class ThreadLogCapture : IDisposable
{
    readonly int mThreadId = Environment.CurrentManagedThreadId;
    readonly List<(string Message, LogType Type)> mLines = new();

    public ThreadLogCapture() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<(string Message, LogType Type)> Lines
    {
        get { lock (mLines) return mLines.ToArray(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public int Count(string prefix) => Messages.Count(m => m.StartsWith(prefix, StringComparison.Ordinal));

    void OnMessage(string message, string stack, LogType type)
    {
        if (Environment.CurrentManagedThreadId != mThreadId) return;
        lock (mLines) mLines.Add((message, type));
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
