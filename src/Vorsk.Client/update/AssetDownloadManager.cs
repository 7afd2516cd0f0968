using Vorsk.Engine.Core;
using System.Globalization;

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
/// path outside the download area, is refused with an error log line naming the line number; the comparison
/// goes on to the end. The download area is what a server may write: relative "/"-separated paths without
/// ".." or empty parts, backslashes or drive letters, naming a file with the bundle extension (or a resource archive's) that is not one
/// of the client's own files, in a folder the install list puts bundles in (any folder when the install
/// has no list, as a development install). A refused bundle gets a finished, failed entry that the priority
/// list leaves out, so a request to download it reports the failure instead of "nothing to fetch". The comparison always ends by setting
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

    /// <summary>The extension of every bundle file.</summary>
    public const string BundleExtension = ".ab";

    /// <summary>The extension of a resource archive, the one other kind of file a download may be (it is unpacked).</summary>
    public const string ArchiveExtension = ".zip";

    /// <summary>The client's own files in the writable data directory, which no file list may name.</summary>
    static readonly HashSet<string> sReservedFileNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "user.vdb", "chat.vdb", "game2.vdb", GameConfig.ConfigFileName, AssetPathCache.FileListName,
    };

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
        StopUnzipRes();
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
            CompareLines(fileList, threshold, AssetPathCache.Instance, map, list);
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

    /// <summary>
    /// Adds an entry to <paramref name="map"/> for every line that needs one (the first line of a name wins),
    /// and to <paramref name="list"/> for those that may be downloaded, in file list order.
    /// </summary>
    internal static void CompareLines(string fileList, int threshold, AssetPathCache pathCache,
        Dictionary<string, AssetDownloadInfo> map, List<AssetDownloadInfo> list)
    {
        var fields = new Range[6];
        int lineNumber = 0;
        foreach (var range in EnumerateLines(fileList))
        {
            lineNumber++;
            var line = fileList.AsSpan(range);
            if (line.IsEmpty || !TrySplitFields(line, fields)) continue;
            var info = CompareLine(line, fields, lineNumber, threshold, pathCache);
            if (info != null && map.TryAdd(info.BundleName, info) && info.State == AssetDownloadInfo.DownloadState.None) list.Add(info);
        }
    }

    /// <summary>The entry for one six-field line, or null when the local copy is current or the line is bad.</summary>
    /// <remarks>Runs 100,000 times for a big list: fields stay spans, and only the strings an entry keeps are made.</remarks>
    static AssetDownloadInfo? CompareLine(ReadOnlySpan<char> line, Range[] fields, int lineNumber, int threshold, AssetPathCache pathCache)
    {
        string bundleName = line[fields[0]].ToString();
        if (!TryParseInt(line[fields[5]], out int priority)) return Refuse(bundleName, "priority", line, lineNumber);
        var crcText = line[fields[3]];
        if (priority >= threshold)
        {
            string? localCrc = pathCache.GetFileCrc(bundleName);
            if (localCrc != null && crcText.SequenceEqual(localCrc)) return null;
        }
        if (!TryParseInt(line[fields[2]], out int fileSize)) return Refuse(bundleName, "file size", line, lineNumber);
        if (!ulong.TryParse(crcText, NumberStyles.None, CultureInfo.InvariantCulture, out ulong crc)) return Refuse(bundleName, "crc", line, lineNumber);
        if (!TryParseInt(line[fields[4]], out int prefixBytesCount)) return Refuse(bundleName, "prefix bytes count", line, lineNumber);
        string fileName = line[fields[1]].ToString();
        if (!IsSafeRelativePath(fileName) || !IsDownloadArea(fileName, pathCache)) return Refuse(bundleName, "file path", line, lineNumber);
        return new AssetDownloadInfo
        {
            State = AssetDownloadInfo.DownloadState.None,
            BundleName = bundleName,
            FileName = fileName,
            FileSize = fileSize,
            Crc32 = crc,
            Crc32Str = crcText.ToString(),
            PrefixBytesCount = prefixBytesCount,
            Priority = priority,
        };
    }

    /// <summary>A bundle file of a folder the install list knows, and none of the client's own files.</summary>
    internal static bool IsDownloadArea(string relativePath, AssetPathCache pathCache)
    {
        string fileName = relativePath[(relativePath.LastIndexOf('/') + 1)..];
        if (sReservedFileNames.Contains(fileName)) return false;
        if (!HasExtension(fileName, BundleExtension) && !HasExtension(fileName, ArchiveExtension)) return false;
        return !pathCache.HasInstallList || pathCache.IsInstallFolder(AssetPathCache.FolderOf(relativePath));
    }

    /// <summary>The lines of <paramref name="text"/>, ended by CR LF, LF or CR, as ranges (no line strings).</summary>
    static IEnumerable<Range> EnumerateLines(string text)
    {
        int start = 0;
        while (start < text.Length)
        {
            int end = text.AsSpan(start).IndexOfAny('\r', '\n');
            if (end < 0)
            {
                yield return new Range(start, text.Length);
                yield break;
            }
            end += start;
            yield return new Range(start, end);
            start = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }
    }

    /// <summary>Splits at every "|"; false unless there are exactly six fields.</summary>
    static bool TrySplitFields(ReadOnlySpan<char> line, Range[] fields) => line.Split(fields, '|') == 6 && line.Count('|') == 5;

    static bool HasExtension(string fileName, string extension) =>
        fileName.Length > extension.Length && fileName.EndsWith(extension, StringComparison.Ordinal);

    /// <summary>Logs a refused line and makes the finished, failed entry that stands for it.</summary>
    static AssetDownloadInfo Refuse(string bundleName, string field, ReadOnlySpan<char> line, int lineNumber)
    {
        Log.Error("AssetDownloadManager: bad " + field + " in file list line " + lineNumber + ": " + line.ToString());
        return new AssetDownloadInfo { BundleName = bundleName, State = AssetDownloadInfo.DownloadState.Finish, IsSuccess = false, mRefused = true };
    }

    static bool TryParseInt(ReadOnlySpan<char> text, out int value) =>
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
            var pathCache = AssetPathCache.Instance;
            info.State = AssetDownloadInfo.DownloadState.Finish;
            if (pathCache.UpdateDBCache(info.BundleName, info.FileName, info.Crc32Str, info.PrefixBytesCount, 1))
            {
                info.IsSuccess = true;
                return;
            }
            // Without its record the next start would not find the file: the download did not happen. A new
            // attempt cannot mend the database, so this failure is final.
            pathCache.ForgetBundlePath(info.BundleName);
            info.IsSuccess = false;
            Log.Error("AssetDownloadManager: " + info.BundleName + " was downloaded but can't be recorded; the download failed");
            ReportFirstFailure(info);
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
        ReportFirstFailure(info);
    }

    void ReportFirstFailure(AssetDownloadInfo info)
    {
        if (!mIsFirstTimeFailedToDownloadAsset) return;
        mIsFirstTimeFailedToDownloadAsset = false;
        ScriptManager.Instance.OnDownloadAssetFailed(
            "Url = " + GameConfig.GetServerConfig("res_url") + "/android/" + info.FileName + " Bundle Name = " + info.BundleName);
    }
}
