using Vorsk.Engine.Core;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using SharpZipFile = ICSharpCode.SharpZipLib.Zip.ZipFile;

namespace VorskClient;

/// <summary>
/// Unpacking of bundle files from a downloaded resource archive (itself an entry of the download map) into
/// the writable data directory, on a worker thread; the scripts call <see cref="UpdateUnzipRes"/> each frame
/// until <see cref="IsUnzipResFinish"/>.
/// </summary>
/// <remarks>
/// <para>Archive entries are found by the bundle's file path, ignoring letter case. The worker writes each
/// file beside its target (suffix ".unzip", creating missing folders) and reports its size and checksum; the
/// main thread moves it into place and records it in the path cache only when both match the file list, and
/// deletes it otherwise. So a bad archive entry never replaces a good bundle file already in use, and no
/// file that failed the check is ever pointed at.</para>
/// <para>Target paths are the file paths the comparison accepted (relative, no ".."), and each one is checked
/// again against the writable root before it is written: an archive cannot place a file anywhere else.</para>
/// <para>An entry is unpacked no larger than its listed size: one whose header says more is not read, and one
/// whose data runs past it is cut off and counts as a bad file, so an archive cannot fill memory or the disk.
/// Entries stream to their ".unzip" file without being held in memory. An error inside the worker (missing or
/// broken archive, unreadable entry, failed write) ends the unpacking early with one error log line; the
/// finished count then stops below the total. The ".unzip" file of a failed entry is removed at once, and
/// those the main thread has not taken yet are removed when the unpacking is stopped.</para>
/// </remarks>
public sealed partial class AssetDownloadManager
{
    /// <summary>One file the unpacking worker has finished.</summary>
    public sealed class UnzipFileInfo
    {
        public string bundleName = string.Empty;
        public string fileName = string.Empty;
        public ulong crc32;
        public int fileSize;
        // Where the worker left the bytes; null when the archive had no such entry.
        internal string? tempPath;
    }

    const string UnzipTempSuffix = ".unzip";

    Thread? mUnzipResThread;
    string? mUnzipResName;
    int mUnzipFileFinishNum;
    int mUnzipFileSuccessNum;
    int mUnzipFileTotalNum;
    Dictionary<string, string> mUnzipFileMap = new(StringComparer.Ordinal);
    List<UnzipFileInfo> mUnzipFileFinishList = new();
    static readonly object mUnzipFileMutex = new();

    /// <summary>
    /// Starts unpacking the files of <paramref name="fileList"/> (bundle names with a download entry; others are
    /// left out) from the archive of bundle <paramref name="bundleName"/>. Does nothing while an earlier worker
    /// has not been joined. A name given twice throws <see cref="ArgumentException"/> and starts nothing.
    /// </summary>
    public void StartUnzipRes(string bundleName, List<string> fileList)
    {
        if (mUnzipResThread != null) return;
        mUnzipFileFinishNum = 0;
        mUnzipFileSuccessNum = 0;
        mUnzipFileTotalNum = 0;
        var archive = GetDownloadInfo(bundleName);
        if (archive != null) mUnzipResName = archive.FileName;
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        mUnzipFileMap = files;
        lock (mUnzipFileMutex) mUnzipFileFinishList = new List<UnzipFileInfo>();
        foreach (var name in fileList)
        {
            var info = GetDownloadInfo(name);
            if (info == null || info.mRefused) continue;
            files.Add(info.BundleName, info.FileName);
            sizes[info.BundleName] = info.FileSize;
            mUnzipFileTotalNum++;
        }
        string? archiveName = mUnzipResName;
        var thread = new Thread(() => _UnzipRes(archiveName, files, sizes)) { IsBackground = true, Name = "UnzipRes" };
        mUnzipResThread = thread;
        thread.Start();
    }

    /// <summary>Takes the files the worker has finished, checks each against its download entry and records the good ones.</summary>
    public void UpdateUnzipRes()
    {
        List<UnzipFileInfo>? taken = null;
        lock (mUnzipFileMutex)
        {
            if (mUnzipFileFinishList.Count > 0)
            {
                taken = new List<UnzipFileInfo>(mUnzipFileFinishList);
                mUnzipFileFinishList.Clear();
            }
        }
        if (taken == null) return;

        foreach (var file in taken)
        {
            mUnzipFileFinishNum++;
            var info = GetDownloadInfo(file.bundleName);
            bool good = info != null && file.tempPath != null && info.FileSize == file.fileSize && info.Crc32 == file.crc32;
            if (good && MoveIntoPlace(file.tempPath!, AssetConfig.WritableDataPath + file.fileName))
            {
                mUnzipFileSuccessNum++;
                AssetPathCache.Instance.UpdateDBCache(info!.BundleName, info.FileName, info.Crc32Str, info.PrefixBytesCount, 1);
            }
            else if (file.tempPath != null)
            {
                if (!good) Log.Warning("AssetDownloadManager: unpacked " + file.fileName + " does not match the file list");
                TryDelete(file.tempPath);
            }
        }
    }

    public int GetUnzipResFinishNum() => mUnzipFileFinishNum;

    public bool IsUnzipResFinish() => mUnzipFileFinishNum == mUnzipFileTotalNum;

    public bool IsUnzipResSuccess() => mUnzipFileSuccessNum == mUnzipFileTotalNum;

    /// <summary>Waits for the unpacking worker (there is no cancellation) and forgets it.</summary>
    public void StopUnzipRes()
    {
        if (mUnzipResThread == null) return;
        mUnzipResThread.Join();
        mUnzipResThread = null;
        DiscardUnzipped();
    }

    /// <summary>Removes the ".unzip" files the worker finished and the main thread never took.</summary>
    void DiscardUnzipped()
    {
        lock (mUnzipFileMutex)
        {
            foreach (var file in mUnzipFileFinishList)
                if (file.tempPath != null) TryDelete(file.tempPath);
            mUnzipFileFinishList.Clear();
        }
    }

    void _UnzipRes(string? archiveName, Dictionary<string, string> files, Dictionary<string, int> sizes)
    {
        string root = AssetConfig.WritableDataPath;
        string? writing = null;
        try
        {
            if (files.Count == 0) return;
            using var stream = new FileStream(root + archiveName, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var zip = new SharpZipFile(stream, leaveOpen: false, StringCodec.FromEncoding(Encoding.UTF8));
            string fullRoot = Path.GetFullPath(root);
            var buffer = new byte[64 * 1024];
            foreach (var (bundleName, fileName) in files)
            {
                var record = new UnzipFileInfo { bundleName = bundleName, fileName = fileName };
                var entry = ZipUtility.FindEntry(zip, fileName);
                long listed = Math.Max(0, sizes[bundleName]);
                if (entry != null && entry.Size > listed)
                {
                    Log.Warning("AssetDownloadManager: " + fileName + " in " + archiveName + " is " + entry.Size + " bytes, listed " + listed + "; not unpacked");
                    entry = null;
                }
                if (entry != null)
                {
                    string target = Path.GetFullPath(root + fileName);
                    if (!IsSafeRelativePath(fileName) || !target.StartsWith(fullRoot, StringComparison.Ordinal))
                        throw new IOException("refused to write outside the data directory: " + fileName);
                    string temp = target + UnzipTempSuffix;
                    Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
                    writing = temp;
                    if (Unpack(zip, entry, temp, listed, buffer, out long size, out ulong crc))
                    {
                        record.tempPath = temp;
                        record.fileSize = (int)size;
                        record.crc32 = crc;
                    }
                    else
                    {
                        Log.Warning("AssetDownloadManager: " + fileName + " in " + archiveName + " runs past its listed " + listed + " bytes; not unpacked");
                        TryDelete(temp);
                    }
                    writing = null;
                }
                lock (mUnzipFileMutex) mUnzipFileFinishList.Add(record);
            }
        }
        catch (Exception e)
        {
            if (writing != null) TryDelete(writing);
            Log.Error("AssetDownloadManager: unpacking " + archiveName + " stopped: " + e.Message);
        }
    }

    /// <summary>Streams one entry to <paramref name="temp"/>; false as soon as it passes <paramref name="limit"/> bytes.</summary>
    static bool Unpack(SharpZipFile zip, ZipEntry entry, string temp, long limit, byte[] buffer, out long size, out ulong crc)
    {
        size = 0;
        crc = 0xFFFFFFFF;
        using var input = zip.GetInputStream(entry);
        using var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (size + read > limit) return false;
            output.Write(buffer, 0, read);
            crc = GameTool.GetCRC32(buffer, read, crc);
            size += read;
        }
        return true;
    }

    static bool MoveIntoPlace(string temp, string target)
    {
        try
        {
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetDownloadManager: can't put " + target + " in place: " + e.Message);
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
