using Vorsk.Engine.Core;
using System.Text;
using ICSharpCode.SharpZipLib.BZip2;
using ICSharpCode.SharpZipLib.Zip;
using SharpZipFile = ICSharpCode.SharpZipLib.Zip.ZipFile;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// ZIP and bzip2 helpers over SharpZipLib, in memory and on files.
/// </summary>
/// <remarks>
/// <para>Written entries are Deflate level 6, carry the fixed time 1980-01-01 00:00:00 (so packing the same
/// files twice gives the same entry times) and UTF-8 names with the format's UTF-8 flag set; names are read
/// as UTF-8 whether or not the flag is present. A non-empty password means the format's traditional
/// (ZipCrypto) encryption. <see cref="UnzipData"/> and <see cref="ZipData"/> work on bzip2 streams
/// (900 k blocks), not on ZIP archives.</para>
/// <para>Extraction never writes outside the target folder: an entry whose name is absolute, starts with a
/// drive letter, has a ".." part or otherwise resolves outside the folder is skipped and logged.</para>
/// <para>Failures are log lines prefixed with the operation and false or null results, except in
/// <see cref="CreateZipFile"/>, <see cref="GetUnzipData"/> and <see cref="ZipData"/>, which throw.</para>
/// </remarks>
[LuaBind(BindList.Custom)]
public static class ZipUtility
{
    /// <summary>Decides whether a file or directory, by its bare name, is left out of an archive (true: left out).</summary>
    public delegate bool ZipFilter(string name, bool isDir);

    const int CompressionLevel = 6;
    const int BZip2BlockSize = 9;
    const int CopyBufferSize = 1024;

    /// <summary>The time written on every entry: the earliest the format represents (DOS date 0x0021, time 0).</summary>
    public static readonly DateTime mDefaultDateTime = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    static readonly StringCodec mNameCodec = StringCodec.FromEncoding(Encoding.UTF8);

    /// <summary>Opens the bytes of a ZIP archive in place (no copy) as a readable archive. <paramref name="psw"/> is not used.</summary>
    public static SharpZipFile CreateZipFile(byte[] zipData, string? psw = null)
    {
        return new SharpZipFile(new MemoryStream(zipData, writable: false), leaveOpen: false, mNameCodec);
    }

    /// <summary>
    /// The whole content of the first entry named <paramref name="fileName"/> ignoring letter case, or null
    /// when there is none. <paramref name="psw"/> is not used.
    /// </summary>
    public static byte[]? GetUnzipData(SharpZipFile zipFile, string fileName, string? psw = null)
    {
        var entry = FindEntry(zipFile, fileName);
        if (entry == null) return null;
        var data = new byte[checked((int)entry.Size)];
        using var input = zipFile.GetInputStream(entry);
        input.ReadExactly(data);
        return data;
    }

    /// <summary>The first entry named <paramref name="fileName"/> ignoring letter case, or null.</summary>
    internal static ZipEntry? FindEntry(SharpZipFile zipFile, string fileName)
    {
        for (int i = 0; i < zipFile.Count; i++)
        {
            var entry = zipFile[i];
            if (string.Equals(entry.Name, fileName, StringComparison.OrdinalIgnoreCase)) return entry;
        }
        return null;
    }

    /// <summary>Client setting: the most MiB a bzip2 stream may decompress to (64); a larger one fails <see cref="UnzipData"/>.</summary>
    public const string MaxUnzipMiBKey = "UnzipMaxMB";

    /// <summary>
    /// Decompresses a bzip2 stream; null (and a log line) when it does not decompress or would decompress
    /// to more than the client setting "UnzipMaxMB" allows (64 MiB), so a small stream cannot inflate without bound.
    /// </summary>
    public static byte[]? UnzipData(byte[] data)
    {
        long max = (long)GameConfig.GetClientConfigInt(MaxUnzipMiBKey, 64) * 1024 * 1024;
        try
        {
            using var input = new BZip2InputStream(new MemoryStream(data, writable: false));
            using var output = new MemoryStream();
            var buffer = new byte[CopyBufferSize];
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > max)
                {
                    Log.Error("[ZipUtility.UnzipData]: the data decompresses to more than " + max + " bytes");
                    return null;
                }
                output.Write(buffer, 0, read);
            }
            return output.ToArray();
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.UnzipData]: " + e.Message);
            return null;
        }
    }

    /// <summary>Compresses to a bzip2 stream with 900 k blocks.</summary>
    public static byte[] ZipData(byte[] data)
    {
        using var output = new MemoryStream();
        using (var bzip = new BZip2OutputStream(output, BZip2BlockSize) { IsStreamOwner = false })
        {
            bzip.Write(data, 0, data.Length);
        }
        return output.ToArray();
    }

    /// <summary><see cref="UnzipData"/> decoded as ASCII (bytes above 127 become "?"); null (and a log line) on failure.</summary>
    public static string? UnzipFileList(byte[] data)
    {
        var plain = UnzipData(data);
        if (plain == null)
        {
            Log.Error("[ZipUtility.UnzipData]: the file list did not decompress");
            return null;
        }
        return Encoding.ASCII.GetString(plain);
    }

    /// <summary>Writes the archive <paramref name="savePath"/> holding the one file <paramref name="filePath"/> under its bare name.</summary>
    public static bool ZipFile(string filePath, string savePath, string? pwd = null)
    {
        return WriteArchive(savePath, pwd, "[ZipUtility.ZipFile]: ", zip =>
            File.Exists(filePath) && _ZipFile(filePath, "", null, zip));
    }

    /// <summary>Writes the archive <paramref name="savePath"/> holding the directory <paramref name="dirPath"/> (as its top folder), recursively.</summary>
    public static bool ZipDir(string dirPath, string savePath, string? pwd = null, ZipFilter? filterFunc = null)
    {
        return WriteArchive(savePath, pwd, "[ZipUtility.ZipDirectory]: ", zip =>
            Directory.Exists(dirPath) && _ZipDir(dirPath, "", filterFunc, zip));
    }

    /// <summary>
    /// Writes the archive <paramref name="savePath"/> with every path of <paramref name="fileList"/> at its
    /// root, in order; stops with false at a path that is neither a file nor a directory, or a directory that fails.
    /// </summary>
    public static bool ZipFileList(string[] fileList, string savePath, string? psw = null, ZipFilter? filterFunc = null)
    {
        return WriteArchive(savePath, psw, "[ZipUtility.ZipFile]: ", zip =>
        {
            foreach (var path in fileList)
            {
                if (Directory.Exists(path))
                {
                    if (!_ZipDir(path, "", filterFunc, zip)) return false;
                }
                else if (File.Exists(path))
                {
                    _ZipFile(path, "", filterFunc, zip);
                }
                else
                {
                    return false;
                }
            }
            return true;
        });
    }

    /// <summary>Extracts the archive file <paramref name="filePath"/> into the directory <paramref name="savePath"/>.</summary>
    public static bool UnzipFile(string filePath, string savePath, string? psw = null)
    {
        try
        {
            return _UnzipFile(File.OpenRead(filePath), savePath, psw);
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.UnzipFile]: " + e.Message);
            return false;
        }
    }

    static bool WriteArchive(string savePath, string? password, string logPrefix, Func<ZipOutputStream, bool> addEntries)
    {
        try
        {
            using var zip = new ZipOutputStream(File.Create(savePath), mNameCodec);
            zip.SetLevel(CompressionLevel);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            bool added = addEntries(zip);
            zip.Finish();
            return added;
        }
        catch (Exception e)
        {
            Log.Error(logPrefix + e.Message);
            return false;
        }
    }

    static ZipEntry MakeEntry(string name, long size) => new(name)
    {
        DateTime = mDefaultDateTime,
        CompressionMethod = CompressionMethod.Deflated,
        Size = size,
        IsUnicodeText = true,
    };

    static bool _ZipFile(string filePath, string parentPath, ZipFilter? filterFunc, ZipOutputStream zipStream)
    {
        try
        {
            string name = Path.GetFileName(filePath);
            string entryPath = FileUtils.CombinePath(parentPath, name);
            if (filterFunc != null && filterFunc(name, false)) return true;

            byte[] bytes = File.ReadAllBytes(filePath);
            zipStream.PutNextEntry(MakeEntry(entryPath, bytes.Length));
            zipStream.Write(bytes, 0, bytes.Length);
            zipStream.CloseEntry();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.ZipFile]: " + e.Message);
            return false;
        }
    }

    static bool _ZipDir(string filePath, string parentPath, ZipFilter? filterFunc, ZipOutputStream zipStream)
    {
        try
        {
            string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(filePath));
            string entryPath = FileUtils.CombinePath(parentPath, name);
            if (filterFunc != null && filterFunc(name, true)) return true;

            zipStream.PutNextEntry(MakeEntry(entryPath + "/", 0));
            zipStream.CloseEntry();

            foreach (var file in Directory.EnumerateFiles(filePath))
                _ZipFile(file, entryPath, filterFunc, zipStream);
            foreach (var directory in Directory.EnumerateDirectories(filePath))
                if (!_ZipDir(directory, entryPath, filterFunc, zipStream)) return false;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.ZipDirectory]: " + e.Message);
            return false;
        }
    }

    static bool _UnzipFile(Stream? inStream, string savePath, string? psw)
    {
        if (inStream == null) return false;
        using var zip = new ZipInputStream(inStream, mNameCodec);
        if (string.IsNullOrEmpty(savePath)) return false;
        try
        {
            if (!Directory.Exists(savePath)) Directory.CreateDirectory(savePath);
            if (!string.IsNullOrEmpty(psw)) zip.Password = psw;

            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(savePath)) + Path.DirectorySeparatorChar;
            var buffer = new byte[CopyBufferSize];
            ZipEntry? entry;
            while ((entry = zip.GetNextEntry()) != null)
            {
                if (string.IsNullOrEmpty(entry.Name)) continue;
                if (!IsInside(root, entry.Name))
                {
                    Log.Warning("[ZipUtility.UnzipFile]: skipped entry outside the target folder: " + entry.Name);
                    continue;
                }

                string target = FileUtils.CombinePath(savePath, entry.Name);
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                using var output = new FileStream(target, FileMode.Create, FileAccess.Write);
                int read;
                while ((read = zip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.UnzipFile]: " + e.Message);
            return false;
        }
    }

    /// <summary>True when the entry name is relative, has no ".." part and resolves below <paramref name="root"/>.</summary>
    static bool IsInside(string root, string entryName)
    {
        string name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':') || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/'))
            if (part == "..") return false;
        string full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
            || full + Path.DirectorySeparatorChar == root;
    }
}
