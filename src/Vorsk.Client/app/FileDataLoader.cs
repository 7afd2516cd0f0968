using Vorsk.Engine;

namespace VorskClient;

/// <summary>
/// Reads one whole file, either blocking or on the thread pool as an operation a frame routine can
/// yield. A missing or unreadable file leaves <see cref="Bytes"/> empty and <see cref="Error"/> set.
/// </summary>
internal sealed class FileDataLoader : AsyncOperation, IDisposable
{
    readonly string _path;

    public FileDataLoader(string path) => _path = path;

    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    public string? Error { get; private set; }

    public AsyncOperation Operation => this;

    public void Wait()
    {
        Read();
        Complete();
    }

    public void BeginAsync() => Task.Run(() =>
    {
        Read();
        CompleteFromAnyThread();
    });

    void Read()
    {
        try
        {
            Bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error = e.Message;
            Log.Warning($"FileUtils: cannot read {_path}: {e.Message}");
        }
    }

    public void Dispose() => Bytes = Array.Empty<byte>();
}
