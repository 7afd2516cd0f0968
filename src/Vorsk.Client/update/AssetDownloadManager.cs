namespace VorskClient;

/// <summary>
/// The resource update: file-list comparison, downloads and unpacking. The asset manager creates one per
/// start or restart, steps it every frame and stops it. This first form keeps an empty download map and no
/// downloader, so every bundle counts as present: a download request finds no entry and ends successfully.
/// </summary>
public sealed class AssetDownloadManager
{
    readonly Dictionary<string, AssetDownloadInfo> mDownloadItemMap = new(StringComparer.Ordinal);
    bool mCompareFileListDone;
    int mDownloadPriority;

    public void Start() { }

    public void Update() { }

    public void Stop() { }

    public void SetDownloadPriority(int priority) => mDownloadPriority = priority;

    public void StartCompareFileList(string fileList) => mCompareFileListDone = true;

    public void StopCompareFileList() { }

    public bool IsCompaireFileListFinish() => mCompareFileListDone;

    /// <summary>Names of the entries at or above the priority threshold; <paramref name="sz"/> is their total size.</summary>
    public List<string> GetPriorityDownloadList(out int sz)
    {
        sz = 0;
        var list = new List<string>();
        foreach (var info in mDownloadItemMap.Values)
        {
            if (info.Priority < mDownloadPriority) continue;
            list.Add(info.BundleName);
            sz += info.FileSize;
        }
        return list;
    }

    public int GetDownloadPriority(string bundleName) => mDownloadItemMap.TryGetValue(bundleName, out var info) ? info.Priority : 0;

    public int GetDonwloadSize(string bundleName) => mDownloadItemMap.TryGetValue(bundleName, out var info) ? info.FileSize : 0;

    public AssetDownloadInfo? GetDownloadInfo(string name) => mDownloadItemMap.GetValueOrDefault(name);

    /// <summary>The entry for the bundle (its transfer queued when it was not yet), or null when the bundle needs none.</summary>
    public AssetDownloadInfo? StartDownload(string name) => GetDownloadInfo(name);

    public void StartUnzipRes(string bundleName, List<string> fileList) { }

    public void UpdateUnzipRes() { }

    public void StopUnzipRes() { }

    public int GetUnzipResFinishNum() => 0;

    public bool IsUnzipResFinish() => true;

    public bool IsUnzipResSuccess() => true;
}
