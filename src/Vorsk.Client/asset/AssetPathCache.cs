using Vorsk.Engine.Core;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Where each asset bundle lives: the file path, the number of prefix bytes to skip and the checksum text,
/// from the <c>ResInfo</c> table of "game2.vdb" (downloaded or unpacked bundles, which win) and from the
/// install file list shipped with the package.
/// </summary>
/// <remarks>
/// <para>Resolution order of <see cref="GetBundlePath"/>: the memo, a <c>ResInfo</c> row (under
/// <see cref="AssetConfig.WritableDataPath"/>, whatever its version), the install list (under
/// <see cref="AssetConfig.InstallDataPath"/>), and last the bundle name itself under the install root, which
/// is not memoised so that a later download is seen.</para>
/// <para>The install file list is enciphered with the native core's key, bzip2 compressed, UTF-8 text: the
/// default decryption seed on line 1, then six "|"-separated fields per bundle (name, path, size, checksum
/// text, prefix bytes count, priority); lines with another field count are skipped. A list that cannot be
/// read, or whose seed, prefix count or bundle name is bad, stops reading with an error log line (not an
/// exception, so the initial state goes on); the bundles read before the bad line stay.</para>
/// <para>Threads: the file-list comparison calls <see cref="GetFileCrc"/> on its worker while the main thread
/// resolves paths and records downloads. Every statement runs under the lock of the one
/// <see cref="SqliteTool"/> (a lock per statement); the install maps are only read once the comparison
/// starts, and the memo is main-thread only.</para>
/// </remarks>
[LuaBind(BindList.Custom)]
public sealed class AssetPathCache : Singleton<AssetPathCache>
{
    const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS ResInfo(BundleName char(256),FilePath char(256),Crc char(256), PrefixBytesCount int, Version int,PRIMARY KEY (BundleName))";
    const string DeleteRowsSql = "DELETE FROM ResInfo";
    const string SelectPathSql = "SELECT FilePath FROM ResInfo WHERE BundleName=@BundleName";
    const string SelectCrcSql = "SELECT Crc FROM ResInfo WHERE BundleName=@BundleName";
    const string SelectPrefixSql = "SELECT PrefixBytesCount FROM ResInfo WHERE BundleName=@BundleName";
    const string SelectAllCrcSql = "SELECT BundleName,Crc FROM ResInfo";
    const string ReplaceRowSql =
        "INSERT OR REPLACE INTO ResInfo(BundleName,FilePath,Crc,PrefixBytesCount,Version) VALUES(@BundleName,@FilePath,@Crc,@PrefixBytesCount,@Version)";

    volatile SqliteTool? mSqlTool;
    readonly string mDbName = "game2.vdb";
    readonly Dictionary<string, string> mBundlePathMap = new();
    readonly string mFileListName = FileListName;
    readonly Dictionary<string, string> mBundlePathInternalMap = new();
    readonly Dictionary<string, string> mBundleCrcInternalMap = new();
    readonly Dictionary<string, int> mBundlePrefixBytesCountMap = new();
    // Folders (relative, "" for the root) that the install list puts bundles in: the only places a download may land.
    readonly HashSet<string> mInstallFolders = new(StringComparer.Ordinal);
    int mDecryteSeed;

    /// <summary>File name of the install file list, under <see cref="AssetConfig.InstallDataPath"/>.</summary>
    public const string FileListName = "qf449436465yj591w59o668gw8i4552ngx.od";

    /// <summary>True while a database connection is held (it may still have failed to open).</summary>
    public bool HasDB => mSqlTool != null;

    /// <summary>Path of the install file list.</summary>
    public string GetFileListPath() => AssetConfig.InstallDataPath + mFileListName;

    /// <summary>The seed the install file list is deciphered with.</summary>
    public int GetDefaultDecryteSeed() => mDecryteSeed;

    /// <summary>Reads the install file list into the install maps; see the class remarks for the format.</summary>
    public void InitFileList()
    {
        string path = GetFileListPath();
        byte[]? data = ReadInstallFile(path);
        if (data == null || data.Length == 0) return;

        GameTool.DecryptData(data, (uint)data.Length, GameTool.GetDecryptKey());
        byte[]? plain = ZipUtility.UnzipData(data);
        if (plain == null)
        {
            Log.Error("AssetPathCache: can't read the file list " + path);
            return;
        }

        using var reader = new StreamReader(new MemoryStream(plain, writable: false), Encoding.UTF8);
        string? line = reader.ReadLine();
        if (line == null) return;
        if (!TryParseInt(line, out mDecryteSeed))
        {
            Log.Error("AssetPathCache: bad seed line in the file list: " + line);
            return;
        }

        int lineNumber = 1;
        while ((line = reader.ReadLine()) != null)
        {
            lineNumber++;
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            if (fields.Length != 6) continue;

            string bundleName = fields[0];
            if (!TryParseInt(fields[4], out int prefixBytesCount))
            {
                Log.Error("AssetPathCache: bad prefix bytes count in file list line " + lineNumber + ": " + line);
                return;
            }
            if (mBundlePathInternalMap.ContainsKey(bundleName))
            {
                Log.Error("AssetPathCache: bundle listed twice in file list line " + lineNumber + ": " + bundleName);
                return;
            }
            mBundlePathInternalMap.Add(bundleName, fields[1]);
            mBundleCrcInternalMap.Add(bundleName, fields[3]);
            mBundlePrefixBytesCountMap.Add(bundleName, prefixBytesCount);
            mInstallFolders.Add(FolderOf(fields[1]));
        }
    }

    /// <summary>True once the install list named at least one bundle.</summary>
    internal bool HasInstallList => mBundlePathInternalMap.Count > 0;

    /// <summary>True when the install list puts a bundle in <paramref name="folder"/> (relative, "" for the root).</summary>
    internal bool IsInstallFolder(string folder) => mInstallFolders.Contains(folder);

    /// <summary>The folder part of a "/"-separated relative path, "" at the root.</summary>
    internal static string FolderOf(string relativePath)
    {
        int slash = relativePath.LastIndexOf('/');
        return slash < 0 ? string.Empty : relativePath[..slash];
    }

    /// <summary>Forgets the resolved path of one bundle (a download whose record could not be written).</summary>
    internal void ForgetBundlePath(string bundleName) => mBundlePathMap.Remove(bundleName);

    /// <summary>Opens "game2.vdb" in the writable data directory and creates <c>ResInfo</c>; nothing when already open.</summary>
    public void InitDB()
    {
        if (mSqlTool != null) return;
        var tool = new SqliteTool();
        mSqlTool = tool;
        // A file that cannot be used leaves the cache on the install list until the next start.
        if (!StoreFile.Open(tool, AssetConfig.WritableDataPath + mDbName, CreateTableSql)) CloseDB();
    }

    /// <summary>Creates the path cache database and its table.</summary>
    public void CreateDB()
    {
        var tool = mSqlTool;
        if (tool == null) return;
        if (!TryExecute(tool, CreateTableSql)) Log.Error("Create DB Fail!");
    }

    /// <summary>Deletes every row of <c>ResInfo</c>; the memo of resolved paths is not touched.</summary>
    public void DropDB()
    {
        var tool = mSqlTool;
        if (tool == null) return;
        if (!TryExecute(tool, DeleteRowsSql)) Log.Error("DROP DB Fail!");
    }

    /// <summary>Closes the path cache database.</summary>
    public void CloseDB()
    {
        var tool = mSqlTool;
        mSqlTool = null;
        tool?.CloseDB();
    }

    /// <summary>Empties every map (not the seed) and closes the database.</summary>
    public void Clear()
    {
        mBundlePathMap.Clear();
        mBundlePathInternalMap.Clear();
        mBundleCrcInternalMap.Clear();
        mBundlePrefixBytesCountMap.Clear();
        mInstallFolders.Clear();
        CloseDB();
    }

    /// <summary>Forgets the resolved paths only.</summary>
    public void ClearPathCache() => mBundlePathMap.Clear();

    /// <summary>Full path of the bundle file; never null.</summary>
    public string GetBundlePath(string bundleName)
    {
        if (mBundlePathMap.TryGetValue(bundleName, out var memo)) return memo;

        string? path = GetBundlePathFromDB(bundleName) ?? GetBundlePathInternal(bundleName);
        if (path != null)
        {
            mBundlePathMap[bundleName] = path;
            return path;
        }
        return AssetConfig.InstallDataPath + bundleName;
    }

    /// <summary>Checksum text of the bundle: its <c>ResInfo</c> row, else the install list, else null. Safe on a worker thread.</summary>
    public string? GetFileCrc(string bundleName)
    {
        var value = Lookup(SelectCrcSql, bundleName);
        if (value != null) return Convert.ToString(value, CultureInfo.InvariantCulture);
        return mBundleCrcInternalMap.TryGetValue(bundleName, out var crc) ? crc : null;
    }

    /// <summary>Adds the checksum text of every <c>ResInfo</c> row whose name is not yet a key; present keys keep their values.</summary>
    public void GetAllFileCrc(ref Dictionary<string, string> crcDic)
    {
        crcDic ??= new Dictionary<string, string>();
        var tool = mSqlTool;
        if (tool == null) return;
        var target = crcDic;
        try
        {
            tool.QueryRows(SelectAllCrcSql, row =>
            {
                if (row.IsDBNull(0)) return;
                string name = row.GetString(0);
                if (!target.ContainsKey(name)) target.Add(name, row.IsDBNull(1) ? string.Empty : row.GetString(1));
            });
        }
        catch (SqliteException e)
        {
            OnLookupFailed(tool, e);
        }
    }

    /// <summary>Bytes to skip at the start of the bundle file: its <c>ResInfo</c> row, else the install list, else 0.</summary>
    public int GetFilePrefixBytesCount(string bundleName)
    {
        var value = Lookup(SelectPrefixSql, bundleName);
        if (value is long number) return unchecked((int)number);
        if (value != null && TryParseInt(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "", out int parsed)) return parsed;
        return mBundlePrefixBytesCountMap.TryGetValue(bundleName, out var count) ? count : 0;
    }

    /// <summary>
    /// Records a downloaded (<paramref name="version"/> above 0: under the writable root) or shipped bundle:
    /// the memo takes the new full path at once, then the <c>ResInfo</c> row is written. True when the row was written.
    /// </summary>
    public bool UpdateDBCache(string bundleName, string filePath, string crc, int prefixBytesCount, int version)
    {
        string root = version > 0 ? AssetConfig.WritableDataPath : AssetConfig.InstallDataPath;
        mBundlePathMap[bundleName] = root + filePath;

        var tool = mSqlTool;
        if (tool == null) return false;
        try
        {
            return tool.ExecuteCmd(ReplaceRowSql,
                new SqliteParameter("@BundleName", SqliteType.Text) { Value = bundleName },
                new SqliteParameter("@FilePath", SqliteType.Text) { Value = filePath },
                new SqliteParameter("@Crc", SqliteType.Text) { Value = crc },
                new SqliteParameter("@PrefixBytesCount", SqliteType.Integer) { Value = prefixBytesCount },
                new SqliteParameter("@Version", SqliteType.Integer) { Value = version });
        }
        catch (SqliteException e)
        {
            Log.Error("AssetPathCache: UpdateDBCache " + bundleName + " failed: " + e.Message);
            return false;
        }
    }

    string? GetBundlePathFromDB(string bundleName)
    {
        var value = Lookup(SelectPathSql, bundleName);
        return value == null ? null : AssetConfig.WritableDataPath + Convert.ToString(value, CultureInfo.InvariantCulture);
    }

    string? GetBundlePathInternal(string bundleName) =>
        mBundlePathInternalMap.TryGetValue(bundleName, out var path) ? AssetConfig.InstallDataPath + path : null;

    /// <summary>
    /// One column of the bundle's row, or null. A database that fails a read is closed (and moved aside when
    /// damaged), so lookups go on from the install list instead of failing for every bundle of every frame.
    /// </summary>
    object? Lookup(string sql, string bundleName)
    {
        var tool = mSqlTool;
        if (tool == null) return null;
        try
        {
            return tool.QueryFirstValue(sql, NameParameter(bundleName));
        }
        catch (SqliteException e)
        {
            OnLookupFailed(tool, e);
            return null;
        }
    }

    void OnLookupFailed(SqliteTool tool, SqliteException e)
    {
        // Only the first failing thread reports and closes; the other one sees the tool gone.
        if (Interlocked.CompareExchange(ref mSqlTool, null, tool) != tool) return;
        tool.CloseDB();
        string fullPath = AssetConfig.WritableDataPath + mDbName;
        if (StoreFile.IsDamaged(e)) StoreFile.MoveAside(fullPath, e.Message);
        else Log.Error("Sqlite: " + mDbName + " failed a read (" + e.Message + "); bundles resolve from the install list until the next start");
    }

    static SqliteParameter NameParameter(string bundleName) => new("@BundleName", SqliteType.Text) { Value = bundleName };

    static bool TryExecute(SqliteTool tool, string sql)
    {
        try
        {
            return tool.ExecuteCmd(sql);
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    static byte[]? ReadInstallFile(string path)
    {
        // Raw-mode and development installs ship no list: a missing plain file is the normal case, so it is
        // not read (FileUtils would warn about it on every start). URLs still go through the loader.
        if (!path.Contains("://", StringComparison.Ordinal) && !File.Exists(path)) return null;
        return FileUtils.GetFileData(path);
    }
}
