namespace Vorsk.Core.Download;

/// <summary>Time-outs and buffer size of a <see cref="DownloadManager"/>.</summary>
public sealed record DownloadSettings
{
    /// <summary>Longest wait for a TCP connection to the server.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for the response headers, and then for each further piece of the body.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest piece read from the network, written and checksummed at a time; small enough to stay in cache.</summary>
    public int BufferSize { get; init; } = 64 * 1024;

    /// <summary>
    /// Whether a finished file is forced to the storage device before it is renamed into place. The rename alone
    /// already guarantees that readers see either the old file or the whole checked new one; flushing also
    /// covers a power cut right after the rename on file systems that do not order the two, at the price of
    /// one device flush per file (several times slower for many small bundles).
    /// </summary>
    public bool FlushToDisk { get; init; }

    /// <summary>Settings of managers made through <c>DownloadManager_Create</c>; a host may replace them before creating one.</summary>
    public static DownloadSettings ForNewManagers { get; set; } = new();
}
