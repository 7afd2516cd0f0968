namespace VorskClient;

/// <summary>
/// One bundle that may have to be fetched from the resource server: an entry of the download map, made by the
/// file-list comparison from one server file list line. <see cref="State"/>, <see cref="IsSuccess"/> and
/// <see cref="RetryCount"/> change on the main thread only.
/// </summary>
public sealed class AssetDownloadInfo
{
    public enum DownloadState
    {
        /// <summary>Not queued.</summary>
        None = 0,
        /// <summary>Handed to the native downloader.</summary>
        Downloading = 1,
        /// <summary>Ended; see <see cref="IsSuccess"/>.</summary>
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

    /// <summary>The downloader that was handed this entry last; asked for the progress while downloading.</summary>
    internal AssetDownloader? mDownloader;

    // The file list line was refused: the entry was made finished and failed, and names no file.
    internal bool mRefused;

    public bool IsFinish => State == DownloadState.Finish;

    /// <summary>0 before the transfer was queued, the native progress while it runs, 1 once it ended (whatever its result).</summary>
    public float Progress => State switch
    {
        DownloadState.Downloading => mDownloader?.GetProgress(BundleName) ?? 0f,
        DownloadState.Finish => 1f,
        _ => 0f,
    };
}
