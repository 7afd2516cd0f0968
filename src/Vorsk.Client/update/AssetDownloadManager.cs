using System.Globalization;
using Vorsk.Engine;

namespace VorskClient;

/// <summary>
/// The resource update of one asset-manager life: compares the resource server's file list with the local
/// checksum texts, keeps one <see cref="AssetDownloadInfo"/> per bundle that may have to be fetched, hands
/// transfers to an <see cref="AssetDownloader"/>, records finished downloads in the bundle path cache, retries
/// failures and reports the first final failure to the scripts. The unpacking of a downloaded resource
/// archive is in the other half of this class.
/// </summary>
/// <remarks>
/// <para>File list lines: "name|path|size|checksum|prefix|priority". Empty lines and lines with another
/// field count are skipped silently (so a seed line is harmless). A numeric field that does not parse, or a
/// path that is absolute, has a ".." part, a backslash or a drive letter, skips its line with an error log
/// line naming the line number; the comparison goes on to the end. The comparison always ends by setting
/// <c>mCompareFileListDone</c>, even when the worker fails, so scripts polling it never wait forever.</para>
/// <para>Threads: the comparison worker never touches the map the main thread reads. It copies the
/// current map, adds its entries to the copy and publishes the copy (and the matching insertion-ordered
/// list) with <see cref="Volatile.Write{T}(ref T, T)"/> when it has read the whole list, before it sets
/// <c>mCompareFileListDone</c>. Lookups made meanwhile see the map as it was before the comparison; entries
/// are never changed by the worker, only created, so their state stays main-thread only.</para>
/// </remarks>
public sealed partial class AssetDownloadManager
{
    const int MaxAttempts = 3;

    Dictionary<string, AssetDownloadInfo> mDownloadItemMap = new(StringComparer.Ordinal);
    // The entries of mDownloadItemMap in the order they were added (file list order); published with it.
    List<AssetDownloadInfo> mDownloadItemList = new();
    Thread? mCompareFileListThread;
    volatile bool mCompareFileListDone;
    string mFileList = string.Empty;
    AssetDownloader? mDownloader;
    int mDownloadPriority;
    bool mIsFirstTimeFailedToDownloadAsset = true;

    public static void GlobalInit() => VorskCore.DownloadManager_GlobalInit();

    public static void GlobalCleanUp() => VorskCore.DownloadManager_GlobalCleanup();

    public void Start()
    {
        if (mDownloader != null) return;
        mDownloader = new AssetDownloader();
        mDownloader.Start();
    }

    public void Update() => mDownloader?.Update();

    public void Stop()
    {
        if (mCompareFileListThread != null)
        {
            mCompareFileListThread.Join();
            mCompareFileListThread = null;
        }
        if (mUnzipResThread != null)
        {
            mUnzipResThread.Join();
            mUnzipResThread = null;
        }
        if (mDownloader != null)
        {
            mDownloader.Stop();
            mDownloader = null;
        }
    }

    public void SetDownloadPriority(int priority) => mDownloadPriority = priority;

    // ---- File list comparison ----

    /// <summary>Starts the comparison worker; does nothing while an earlier one has not been joined by <see cref="StopCompareFileList"/>.</summary>
    public void StartCompareFileList(string fileList)
    {
        if (mCompareFileListThread != null) return;
        mFileList = fileList ?? string.Empty;
        mCompareFileListDone = false;
        string text = mFileList;
        int threshold = mDownloadPriority;
        var thread = new Thread(() => _CompareFileList(text, threshold)) { IsBackground = true, Name = "CompareFileList" };
        mCompareFileListThread = thread;
        thread.Start();
    }

    /// <summary>Waits for the comparison worker (there is no cancellation) and forgets it.</summary>
    public void StopCompareFileList()
    {
        if (mCompareFileListThread == null) return;
        mCompareFileListThread.Join();
        mCompareFileListThread = null;
    }

    public bool IsCompaireFileListFinish() => mCompareFileListDone;

    void _CompareFileList(string fileList, int threshold)
    {
        try
        {
            var map = new Dictionary<string, AssetDownloadInfo>(Volatile.Read(ref mDownloadItemMap), StringComparer.Ordinal);
            var list = new List<AssetDownloadInfo>(Volatile.Read(ref mDownloadItemList));
            var pathCache = AssetPathCache.Instance;
            using (var reader = new StringReader(fileList))
            {
                string? line;
                int lineNumber = 0;
                while ((line = reader.ReadLine()) != null)
                {
                    lineNumber++;
                    if (line.Length == 0) continue;
                    var fields = line.Split('|');
                    if (fields.Length != 6) continue;
                    var info = CompareLine(fields, line, lineNumber, threshold, pathCache);
                    if (info != null && map.TryAdd(info.BundleName, info)) list.Add(info);
                }
            }
            Volatile.Write(ref mDownloadItemList, list);
            Volatile.Write(ref mDownloadItemMap, map);
        }
        catch (Exception e)
        {
            Log.Error("AssetDownloadManager: comparing the file list failed: " + e.Message);
        }
        finally
        {
            mCompareFileListDone = true;
        }
    }

    /// <summary>The entry for one six-field line, or null when the local copy is current or the line is bad.</summary>
    static AssetDownloadInfo? CompareLine(string[] fields, string line, int lineNumber, int threshold, AssetPathCache pathCache)
    {
        if (!TryParseInt(fields[5], out int priority)) return BadLine("priority", line, lineNumber);
        if (priority >= threshold)
        {
            string? localCrc = pathCache.GetFileCrc(fields[0]);
            if (localCrc != null && string.Equals(localCrc, fields[3], StringComparison.Ordinal)) return null;
        }
        if (!TryParseInt(fields[2], out int fileSize)) return BadLine("file size", line, lineNumber);
        if (!ulong.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out ulong crc)) return BadLine("crc", line, lineNumber);
        if (!TryParseInt(fields[4], out int prefixBytesCount)) return BadLine("prefix bytes count", line, lineNumber);
        if (!IsSafeRelativePath(fields[1])) return BadLine("file path", line, lineNumber);
        return new AssetDownloadInfo
        {
            State = AssetDownloadInfo.DownloadState.None,
            BundleName = fields[0],
            FileName = fields[1],
            FileSize = fileSize,
            Crc32 = crc,
            Crc32Str = fields[3],
            PrefixBytesCount = prefixBytesCount,
            Priority = priority,
        };
    }

    static AssetDownloadInfo? BadLine(string field, string line, int lineNumber)
    {
        Log.Error("AssetDownloadManager: bad " + field + " in file list line " + lineNumber + ": " + line);
        return null;
    }

    static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A server-given path may only name a file below the writable data directory (and below "android/" on the
    /// server): relative, "/"-separated, without "..", backslashes, drive letters or empty parts.
    /// </summary>
    internal static bool IsSafeRelativePath(string path)
    {
        if (path.Length == 0 || path[0] == '/' || path.IndexOfAny(['\\', ':', '\0']) >= 0) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "..") return false;
        return true;
    }

    // ---- Download planning ----

    /// <summary>Names of the entries at or above the threshold, in file list order, whatever their state; <paramref name="sz"/> is their total size.</summary>
    public List<string> GetPriorityDownloadList(out int sz)
    {
        sz = 0;
        var result = new List<string>();
        int threshold = mDownloadPriority;
        foreach (var info in Volatile.Read(ref mDownloadItemList))
        {
            if (info.Priority < threshold) continue;
            result.Add(info.BundleName);
            sz = unchecked(sz + info.FileSize);
        }
        return result;
    }

    public int GetDownloadPriority(string bundleName) => GetDownloadInfo(bundleName)?.Priority ?? 0;

    public int GetDonwloadSize(string bundleName) => GetDownloadInfo(bundleName)?.FileSize ?? 0;

    public AssetDownloadInfo? GetDownloadInfo(string name) =>
        name != null && Volatile.Read(ref mDownloadItemMap).TryGetValue(name, out var info) ? info : null;

    /// <summary>Queues the entry's transfer when it is in <c>None</c>; returns the entry in every case, null when there is none.</summary>
    public AssetDownloadInfo? StartDownload(string name)
    {
        var info = GetDownloadInfo(name);
        if (info is { State: AssetDownloadInfo.DownloadState.None }) mDownloader?.AddDownloadItem(info);
        return info;
    }

    public bool IsDownloaded(string name) => GetDownloadInfo(name) is not { } info || info.State == AssetDownloadInfo.DownloadState.Finish;

    public float GetProgress(string name) => GetDownloadInfo(name)?.Progress ?? 1f;

    public float GetDownloadProgress(string name) => mDownloader?.GetProgress(name) ?? 0f;

    /// <summary>
    /// End of one transfer, on the main thread. A success (the native side has checked size and checksum)
    /// points the bundle at the downloaded file; a failure is retried at once until three attempts failed.
    /// </summary>
    public void OnDownloadCallBack(string name, bool success)
    {
        var info = GetDownloadInfo(name);
        if (info == null) return;
        if (success)
        {
            info.State = AssetDownloadInfo.DownloadState.Finish;
            info.IsSuccess = true;
            AssetPathCache.Instance.UpdateDBCache(info.BundleName, info.FileName, info.Crc32Str, info.PrefixBytesCount, 1);
            return;
        }

        info.RetryCount++;
        if (info.RetryCount < MaxAttempts)
        {
            info.State = AssetDownloadInfo.DownloadState.None;
            StartDownload(info.BundleName);
            return;
        }

        info.State = AssetDownloadInfo.DownloadState.Finish;
        info.IsSuccess = false;
        Log.Warning("AssetDownloadManager: download of " + info.BundleName + " failed " + info.RetryCount + " times");
        if (!mIsFirstTimeFailedToDownloadAsset) return;
        mIsFirstTimeFailedToDownloadAsset = false;
        ScriptManager.Instance.OnDownloadAssetFailed(
            "Url = " + GameConfig.GetServerConfig("res_url") + "/android/" + info.FileName + " Bundle Name = " + info.BundleName);
    }
}
