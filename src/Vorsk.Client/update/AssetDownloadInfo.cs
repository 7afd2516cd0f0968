namespace VorskClient;

/// <summary>One bundle that may have to be fetched from the resource server: an entry of the download map.</summary>
public sealed class AssetDownloadInfo
{
    public enum DownloadState
    {
        None = 0,
        Downloading = 1,
        Finish = 2,
    }

    public string BundleName = string.Empty;
    public string FileName = string.Empty;
    public ulong Crc32;
    public string Crc32Str = string.Empty;
    public int FileSize;
    public int Priority;
    public byte[]? Data;
    public bool IsSuccess;
    public int PrefixBytesCount;
    public DownloadState State = DownloadState.None;
    public int RetryCount;

    public bool IsFinish => State == DownloadState.Finish;

    /// <summary>0 before the transfer was queued, 1 once it ended (whatever its result).</summary>
    public float Progress => State switch
    {
        DownloadState.Finish => 1f,
        _ => 0f,
    };
}
