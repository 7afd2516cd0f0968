namespace Vorsk.Core.Download;

/// <summary>Time-outs and buffer size of a <see cref="DownloadManager"/>.</summary>
public sealed record DownloadSettings
{
    /// <summary>Longest wait for a TCP connection to the server.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for the response headers, and then for each further piece of the body.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Bytes read from the network and written to the file per step.</summary>
    public int BufferSize { get; init; } = 128 * 1024;

    /// <summary>Settings of managers made through <c>DownloadManager_Create</c>; a host may replace them before creating one.</summary>
    public static DownloadSettings ForNewManagers { get; set; } = new();
}
