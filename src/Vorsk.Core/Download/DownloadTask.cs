namespace Vorsk.Core.Download;

/// <summary>One queued transfer and its progress, shared between a worker loop and progress queries.</summary>
sealed class DownloadTask(string name, string url, string savePath, long size, ulong crc)
{
    long _received;
    volatile bool _succeeded;

    public string Name { get; } = name;
    public string Url { get; } = url;
    public string SavePath { get; } = savePath;
    public long Size { get; } = size;
    public ulong Crc { get; } = crc;
    public string TempPath => SavePath + DownloadManager.TempSuffix;

    public long Received
    {
        get => Interlocked.Read(ref _received);
        set => Interlocked.Exchange(ref _received, value);
    }

    public void MarkSucceeded() => _succeeded = true;

    /// <summary>0 to 1; 1 once the file is in place.</summary>
    public float Progress => _succeeded ? 1f : Size <= 0 ? 0f : (float)Math.Clamp((double)Received / Size, 0, 1);
}
