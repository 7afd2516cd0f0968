/*
 * Checks how AssetPathCache turns a bundle name into a path, a checksum and a prefix byte count.
 * It has two sources: the packed file list in the install root, read by InitFileList, and the
 * ResInfo table in game2.vdb under the writable root, opened by InitDB. A table row wins over a
 * list line, and a name found in neither resolves to the install root plus the name itself.
 * Resolved paths are memoised, so tests call ClearPathCache when they need a path to come from its
 * source again. Log expectations go through a LogRecorder created just before the call under test.
 */
using Microsoft.Data.Sqlite;
using VorskClient;

namespace Vorsk.Client.Tests.Asset;

public sealed class AssetPathCacheTests : IDisposable
{
    readonly ClientEnvironment mEnv = new();
    readonly AssetPathCache mCache = new();

    /// <summary>
    /// Runs after the field initialisers, so mEnv exists before the path is read. The folder must
    /// exist because WriteFileList writes straight into it.
    /// </summary>
    public AssetPathCacheTests() => Directory.CreateDirectory(AssetConfig.InstallDataPath);

    /// <summary>
    /// The cache is cleared first, which closes its database connection before the environment is
    /// torn down.
    /// </summary>
    public void Dispose()
    {
        mCache.Clear();
        mEnv.Dispose();
    }

    /// <summary>
    /// Read on each use, not stored. File names are appended directly to both roots, without adding
    /// a separator.
    /// </summary>
    static string Install => AssetConfig.InstallDataPath;
    static string Writable => AssetConfig.WritableDataPath;

    /// <summary>
    /// The first line is the seed and each further one a bundle; they are joined, packed and
    /// written where the cache looks for them.
    /// </summary>
    void WriteFileList(params string[] lines) =>
        File.WriteAllBytes(mCache.GetFileListPath(), FileListWriter.Pack(string.Join("\n", lines)));

    /// <summary>
    /// The third and sixth fields are fixed at 100 and 1, since no assertion here depends on them.
    /// </summary>
    static string Line(string name, string path, string crc, int prefix) => FileListWriter.FormatLine(name, path, 100, crc, prefix, 1);

    [Fact]
    public void FileListLiesInTheInstallRoot()
    {
        Assert.Equal(Install + "qf449436465yj591w59o668gw8i4552ngx.od", mCache.GetFileListPath());
        Assert.Equal("a|b/c.ab|7|123|16|2", FileListWriter.FormatLine("a", "b/c.ab", 7, "123", 16, 2));
    }

    [Fact]
    public void ResInfoRowWinsOverTheInstallList()
    {
        // Three cases are set up: ui/a.ab is in both sources, ui/b.ab only in the list, and
        // ui/none.ab in neither.
        WriteFileList("-12345", Line("ui/a.ab", "pkg/ui/a.ab", "111", 16), Line("ui/b.ab", "pkg/ui/b.ab", "333", 8));
        mCache.InitFileList();
        mCache.InitDB();
        Assert.True(mCache.UpdateDBCache("ui/a.ab", "dl/ui/a.ab", "222", 32, 1));
        // UpdateDBCache also leaves a memo; clearing it makes the path below come from the row.
        mCache.ClearPathCache();

        Assert.Equal(-12345, mCache.GetDefaultDecryteSeed());
        Assert.Equal(Writable + "dl/ui/a.ab", mCache.GetBundlePath("ui/a.ab"));
        Assert.Equal("222", mCache.GetFileCrc("ui/a.ab"));
        Assert.Equal(32, mCache.GetFilePrefixBytesCount("ui/a.ab"));

        Assert.Equal(Install + "pkg/ui/b.ab", mCache.GetBundlePath("ui/b.ab"));
        Assert.Equal("333", mCache.GetFileCrc("ui/b.ab"));
        Assert.Equal(8, mCache.GetFilePrefixBytesCount("ui/b.ab"));

        // An unknown name still gets a path, but its checksum is null and its prefix count 0, so a
        // path alone does not show that a bundle is known.
        Assert.Equal(Install + "ui/none.ab", mCache.GetBundlePath("ui/none.ab"));
        Assert.Null(mCache.GetFileCrc("ui/none.ab"));
        Assert.Equal(0, mCache.GetFilePrefixBytesCount("ui/none.ab"));
    }

    [Fact]
    public void WithoutADatabaseTheInstallListResolves()
    {
        WriteFileList("1", Line("a", "x/a", "9", 4));
        mCache.InitFileList();

        Assert.False(mCache.HasDB);
        Assert.Equal(Install + "x/a", mCache.GetBundlePath("a"));
        Assert.Equal("9", mCache.GetFileCrc("a"));
        Assert.Equal(4, mCache.GetFilePrefixBytesCount("a"));
        // Without a connection the update reports false, yet it still replaces the memoised path,
        // so the next lookup points to the writable root.
        Assert.False(mCache.UpdateDBCache("a", "dl/a", "10", 0, 1));
        Assert.Equal(Writable + "dl/a", mCache.GetBundlePath("a"));
    }

    [Fact]
    public void FallbackPathIsNotMemoisedSoALaterDownloadIsSeen()
    {
        mCache.InitDB();
        // Asked before the row exists. Had this answer been memoised, the last assertion would
        // still see the install path.
        Assert.Equal(Install + "late.ab", mCache.GetBundlePath("late.ab"));

        // A row written behind the cache's back: seen because the fallback was not memoised.
        using (var tool = new SqliteTool())
        {
            // A second connection to the same file, closed by the using block before the cache
            // looks again. The values are name, path, checksum, prefix count and version.
            tool.OpenDB("URI=file:" + Writable + "game2.vdb");
            tool.ExecuteCmd("INSERT INTO ResInfo VALUES('late.ab','dl/late.ab','5',0,1)");
        }

        Assert.Equal(Writable + "dl/late.ab", mCache.GetBundlePath("late.ab"));
    }

    [Fact]
    public void ResolvedPathsAreMemoisedUntilClearPathCache()
    {
        WriteFileList("0", Line("a", "pkg/a", "1", 0));
        mCache.InitFileList();
        mCache.InitDB();
        Assert.Equal(Install + "pkg/a", mCache.GetBundlePath("a"));

        using (var tool = new SqliteTool())
        {
            tool.OpenDB("URI=file:" + Writable + "game2.vdb");
            tool.ExecuteCmd("INSERT INTO ResInfo VALUES('a','dl/a','2',0,1)");
        }

        // The memo covers paths only: the checksum already comes from the new row while the path
        // is still the list's, until ClearPathCache brings them together.
        Assert.Equal(Install + "pkg/a", mCache.GetBundlePath("a"));
        Assert.Equal("2", mCache.GetFileCrc("a"));
        mCache.ClearPathCache();
        Assert.Equal(Writable + "dl/a", mCache.GetBundlePath("a"));
    }

    [Fact]
    public void UpdateDBCacheReplacesTheMemo()
    {
        WriteFileList("0", Line("a", "pkg/a", "1", 0));
        mCache.InitFileList();
        mCache.InitDB();
        Assert.Equal(Install + "pkg/a", mCache.GetBundlePath("a"));

        // No ClearPathCache is needed here, because the update overwrites the path memoised by the
        // lookup above.
        Assert.True(mCache.UpdateDBCache("a", "dl/a", "2", 0, 1));

        Assert.Equal(Writable + "dl/a", mCache.GetBundlePath("a"));
    }

    /// <summary>
    /// The version decides the root only for the memo. With version 0, files/b resolves to the
    /// install root until the memo is cleared; after that the row resolves to the writable root
    /// whatever its version.
    /// </summary>
    [Fact]
    public void VersionZeroMemoisesTheInstallPathButTheRowPointsToTheWritableRoot()
    {
        mCache.InitDB();
        Assert.True(mCache.UpdateDBCache("b", "files/b", "3", 12, 0));
        Assert.Equal(Install + "files/b", mCache.GetBundlePath("b"));

        mCache.ClearPathCache();

        Assert.Equal(Writable + "files/b", mCache.GetBundlePath("b"));
        Assert.Equal(12, mCache.GetFilePrefixBytesCount("b"));
    }

    [Fact]
    public void NamesWithQuotesTravelAsParameters()
    {
        mCache.InitDB();
        // Holds both kinds of quote, a semicolon and a comment marker. Pasted into the SQL text it
        // would end the literal early, so reading the row back under the exact name shows that the
        // value was bound.
        const string name = "it's/\"odd\"'; DROP TABLE ResInfo; --.ab";
        Assert.True(mCache.UpdateDBCache(name, "dl/o'k.ab", "7'7", 3, 1));
        mCache.ClearPathCache();

        Assert.Equal(Writable + "dl/o'k.ab", mCache.GetBundlePath(name));
        Assert.Equal("7'7", mCache.GetFileCrc(name));
        Assert.Equal(3, mCache.GetFilePrefixBytesCount(name));
    }

    [Fact]
    public void GetAllFileCrcAddsRowsAndKeepsPresentKeys()
    {
        WriteFileList("0", Line("listed", "p/listed", "5", 0));
        mCache.InitFileList();
        var crcs = new Dictionary<string, string> { ["a"] = "mine" };

        // No database is open yet, so nothing is added: listed bundles do not contribute to this
        // dictionary, before or after InitDB.
        mCache.GetAllFileCrc(ref crcs);
        Assert.Equal(["a"], crcs.Keys);

        mCache.InitDB();
        mCache.UpdateDBCache("a", "dl/a", "1", 0, 1);
        mCache.UpdateDBCache("b", "dl/b", "2", 0, 1);
        mCache.GetAllFileCrc(ref crcs);

        // The row for "a" holds "1", but the caller's own entry is left as it was.
        Assert.Equal("mine", crcs["a"]);
        Assert.Equal("2", crcs["b"]);
        Assert.False(crcs.ContainsKey("listed"));
    }

    /// <summary>
    /// After the drop the sources disagree for a while: the memo still gives the writable path
    /// although checksum and prefix count are gone. Clearing the memo brings the path back to the
    /// install fallback.
    /// </summary>
    [Fact]
    public void DropDBEmptiesTheTableButKeepsTheMemo()
    {
        mCache.InitDB();
        mCache.UpdateDBCache("a", "dl/a", "1", 9, 1);

        mCache.DropDB();

        Assert.Equal(Writable + "dl/a", mCache.GetBundlePath("a"));
        Assert.Null(mCache.GetFileCrc("a"));
        Assert.Equal(0, mCache.GetFilePrefixBytesCount("a"));
        mCache.ClearPathCache();
        Assert.Equal(Install + "a", mCache.GetBundlePath("a"));
    }

    [Fact]
    public void ClearEmptiesEverythingButTheSeedAndCloses()
    {
        WriteFileList("77", Line("a", "pkg/a", "1", 5));
        mCache.InitFileList();
        mCache.InitDB();
        mCache.UpdateDBCache("b", "dl/b", "2", 0, 1);

        mCache.Clear();

        Assert.False(mCache.HasDB);
        // The seed outlives Clear, while both maps, the memo and the connection are gone, so "a"
        // falls back to its bare name instead of pkg/a.
        Assert.Equal(77, mCache.GetDefaultDecryteSeed());
        Assert.Equal(Install + "a", mCache.GetBundlePath("a"));
        Assert.Equal(Install + "b", mCache.GetBundlePath("b"));
        Assert.Null(mCache.GetFileCrc("a"));

        // The next initial state reads both sources again.
        mCache.InitFileList();
        // The row for "b" is found again because Clear closes the database without deleting its
        // rows.
        mCache.InitDB();
        Assert.Equal(Install + "pkg/a", mCache.GetBundlePath("a"));
        Assert.Equal(Writable + "dl/b", mCache.GetBundlePath("b"));
    }

    [Fact]
    public void InitDBTwiceKeepsTheConnectionAndCloseDBDropsIt()
    {
        mCache.InitDB();
        mCache.UpdateDBCache("a", "dl/a", "1", 0, 1);
        // The second call must leave the open connection usable, so the row stays readable.
        mCache.InitDB();
        Assert.Equal("1", mCache.GetFileCrc("a"));

        mCache.CloseDB();

        Assert.False(mCache.HasDB);
        Assert.Null(mCache.GetFileCrc("a"));
        Assert.True(File.Exists(Writable + "game2.vdb"));
    }

    /// <summary>
    /// A bundle line needs exactly six fields. Lines with five or seven and blank lines are passed
    /// over without an error, and reading goes on to the last line. A trailing carriage return and
    /// non-ASCII names do no harm.
    /// </summary>
    [Fact]
    public void ListLinesWithAnotherFieldCountAreSkipped()
    {
        WriteFileList(
            "5",
            "",
            "five|p/five|1|2|3",
            "seven|p/seven|1|2|3|4|5",
            Line("ok", "p/ok", "4294967295", 2),
            "",
            "üñí/名前.ab|p/名前.ab|1|42|0|0\r",
            Line("last", "p/last", "1", 3));
        using var log = new LogRecorder();

        mCache.InitFileList();

        Assert.Empty(log.Errors);
        Assert.Equal(5, mCache.GetDefaultDecryteSeed());
        // The bare name instead of p/five shows that the line was skipped.
        Assert.Equal(Install + "five", mCache.GetBundlePath("five"));
        Assert.Equal(Install + "seven", mCache.GetBundlePath("seven"));
        Assert.Null(mCache.GetFileCrc("five"));
        Assert.Equal("4294967295", mCache.GetFileCrc("ok"));
        Assert.Equal(Install + "p/名前.ab", mCache.GetBundlePath("üñí/名前.ab"));
        Assert.Equal(3, mCache.GetFilePrefixBytesCount("last"));
    }

    /// <summary>
    /// The bad line has six fields, so it passes the field count and fails on the number. Unlike a
    /// wrong field count, this ends the reading: "before" is kept, while "bad" and "after" get the
    /// fallback path.
    /// </summary>
    [Theory]
    [InlineData("x16", "AssetPathCache: bad prefix bytes count")]
    [InlineData("16.5", "AssetPathCache: bad prefix bytes count")]
    [InlineData("", "AssetPathCache: bad prefix bytes count")]
    public void BadPrefixCountStopsReadingAndKeepsTheLinesBefore(string prefix, string logStart)
    {
        WriteFileList("3", Line("before", "p/before", "1", 1), "bad|p/bad|1|2|" + prefix + "|0", Line("after", "p/after", "3", 3));
        using var log = new LogRecorder();

        mCache.InitFileList();

        Assert.Single(log.Errors, e => e.StartsWith(logStart));
        Assert.Equal(3, mCache.GetDefaultDecryteSeed());
        Assert.Equal(Install + "p/before", mCache.GetBundlePath("before"));
        Assert.Equal(Install + "bad", mCache.GetBundlePath("bad"));
        Assert.Null(mCache.GetFileCrc("bad"));
        Assert.Equal(Install + "after", mCache.GetBundlePath("after"));
    }

    /// <summary>
    /// The first line for a name wins. Reading ends at the repeat, so "b" is lost as well although
    /// its own line is well formed.
    /// </summary>
    [Fact]
    public void RepeatedBundleNameStopsReading()
    {
        WriteFileList("0", Line("a", "p/a", "1", 1), Line("a", "p/a2", "2", 2), Line("b", "p/b", "3", 3));
        using var log = new LogRecorder();

        mCache.InitFileList();

        Assert.Single(log.Errors, e => e.StartsWith("AssetPathCache: bundle listed twice"));
        Assert.Equal("1", mCache.GetFileCrc("a"));
        Assert.Null(mCache.GetFileCrc("b"));
    }

    /// <summary>
    /// The last value is 2 to the power of 32, one more than 32 bits can hold. The seed stays 0 and
    /// no bundle line is read.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData("4294967296")]
    public void BadSeedLineStopsBeforeAnyBundle(string seed)
    {
        WriteFileList(seed, Line("a", "p/a", "1", 1));
        using var log = new LogRecorder();

        mCache.InitFileList();

        Assert.Single(log.Errors, e => e.StartsWith("AssetPathCache: bad seed line"));
        Assert.Equal(0, mCache.GetDefaultDecryteSeed());
        Assert.Null(mCache.GetFileCrc("a"));
    }

    [Fact]
    public void MissingListIsNoError()
    {
        using var log = new LogRecorder();

        mCache.InitFileList();

        // Plain log entries are allowed; a warning or an error would fail the test.
        Assert.Empty(log.Entries.Where(e => e.Type != Vorsk.Engine.Core.LogType.Log));
        Assert.Equal(0, mCache.GetDefaultDecryteSeed());
        Assert.Equal(Install + "a", mCache.GetBundlePath("a"));
    }

    [Fact]
    public void ListThatDoesNotDecipherLogsAndLeavesTheMapsEmpty()
    {
        // Packed with a key one higher than the one the cache uses, so deciphering yields bytes
        // that do not unzip. Two errors follow, one from the unzip step and one from the cache.
        File.WriteAllBytes(mCache.GetFileListPath(), FileListWriter.Pack("9\n" + Line("a", "p/a", "1", 1), GameTool.GetDecryptKey() + 1));
        using var log = new LogRecorder();

        mCache.InitFileList();

        Assert.Contains(log.Errors, e => e.StartsWith("[ZipUtility.UnzipData]: "));
        Assert.Contains(log.Errors, e => e.StartsWith("AssetPathCache: can't read the file list"));
        Assert.Equal(0, mCache.GetDefaultDecryteSeed());
        Assert.Null(mCache.GetFileCrc("a"));
    }

    [Fact]
    public void DatabaseThatCannotOpenLogsAndTheCacheGoesOnFromTheInstallList()
    {
        WriteFileList("0", Line("a", "p/a", "1", 1));
        mCache.InitFileList();
        // With its folder gone, SQLite cannot create the database file.
        Directory.Delete(mEnv.WritableDir, recursive: true);
        using var log = new LogRecorder();

        mCache.InitDB();

        Assert.Contains(log.Errors, e => e.StartsWith("Sqlite: "));
        Assert.Contains(log.Errors, e => e.Contains("game2.vdb can't be opened"));
        Assert.False(mCache.HasDB);
        Assert.Equal(Install + "p/a", mCache.GetBundlePath("a"));
        Assert.Equal("1", mCache.GetFileCrc("a"));
        // Same outcome as with InitDB never called: the update reports false but still changes the
        // memo.
        Assert.False(mCache.UpdateDBCache("a", "dl/a", "2", 0, 1));
        Assert.Equal(Writable + "dl/a", mCache.GetBundlePath("a"));
        // Must not throw although there is no connection.
        mCache.DropDB();

        // The next start tries again.
        Directory.CreateDirectory(mEnv.WritableDir);
        // A failed open is not remembered: the same cache instance connects once the folder is
        // back.
        mCache.InitDB();
        Assert.True(mCache.UpdateDBCache("a", "dl/a", "2", 0, 1));
    }

    /// <summary>
    /// The list gives each bundle the checksum "1" and the rows start at "100", so the worker would
    /// notice a read that missed its row and fell back to the list.
    /// </summary>
    [Fact]
    public void ComparisonWorkerReadsChecksumsWhileTheMainThreadUsesTheConnection()
    {
        var names = Enumerable.Range(0, 50).Select(i => "b" + i).ToArray();
        WriteFileList(["0", .. names.Select(n => Line(n, "pkg/" + n, "1", 0))]);
        mCache.InitFileList();
        mCache.InitDB();
        foreach (var n in names) mCache.UpdateDBCache(n, "dl/" + n, "100", 4, 1);

        using var stop = new CancellationTokenSource();
        // An exception that escaped the thread would bring down the test process, so it is kept
        // here and asserted after the join.
        Exception? workerError = null;
        int reads = 0;
        var worker = new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                    foreach (var n in names)
                    {
                        var crc = mCache.GetFileCrc(n);
                        // Just these two values are ever written to the rows; a null, "1" or
                        // anything else ends the worker.
                        if (crc is not ("100" or "200")) throw new InvalidOperationException("crc " + crc);
                        Interlocked.Increment(ref reads);
                    }
            }
            catch (Exception e)
            {
                workerError = e;
            }
        });
        worker.Start();

        // Even rounds write "200" and odd ones "100", which makes 1000 updates over 20 rounds of
        // 50 names.
        for (int round = 0; round < 20; round++)
        {
            foreach (var n in names)
            {
                Assert.True(mCache.UpdateDBCache(n, "dl/" + n, round % 2 == 0 ? "200" : "100", 4, 1));
                // Forces the path lookup below back to the database instead of the memo that the
                // update has just set.
                mCache.ClearPathCache();
                Assert.Equal(Writable + "dl/" + n, mCache.GetBundlePath(n));
                Assert.Equal(4, mCache.GetFilePrefixBytesCount(n));
            }
            var all = new Dictionary<string, string>();
            mCache.GetAllFileCrc(ref all);
            Assert.Equal(names.Length, all.Count);
        }
        while (Volatile.Read(ref reads) == 0 && workerError == null) Thread.Yield();
        // The wait above holds until the worker has read at least once or failed, so a slow thread
        // start cannot make the test pass with no reads at all.
        stop.Cancel();
        // Joining first makes workerError final before it is asserted.
        worker.Join();

        Assert.Null(workerError);
    }

    [Fact]
    public void RowsFromAnOlderRunAreReadBack()
    {
        mCache.InitDB();
        mCache.UpdateDBCache("a", "dl/a", "1", 2, 1);
        // Closes the first connection, so the second cache has to read the row from the file.
        mCache.Clear();

        var next = new AssetPathCache();
        next.InitDB();
        Assert.Equal(Writable + "dl/a", next.GetBundlePath("a"));
        Assert.Equal(2, next.GetFilePrefixBytesCount("a"));
        next.Clear();

        using var tool = new SqliteTool();
        tool.OpenDB("URI=file:" + Writable + "game2.vdb");
        // SQLite integers come back as 64-bit values, hence the long literal.
        Assert.Equal(1L, tool.QueryFirstValue("SELECT Version FROM ResInfo WHERE BundleName=@n", new SqliteParameter("@n", "a")));
    }

    /// <summary>
    /// The limit is set to 4 MiB, which is the 4194304 bytes named in the log. The 64 MiB of zeros
    /// pack into a small file, so only inflating can reveal the size.
    /// </summary>
    [Fact]
    public void AnInstallListThatInflatesPastTheLimitIsRefusedWithoutHoldingWhatItInflatesTo()
    {
        GameConfig.SetClientConfig(ZipUtility.MaxUnzipMiBKey, "4");
        var packed = ZipUtility.ZipData(new byte[64 * 1024 * 1024]);
        // Enciphers the buffer in place with the key the cache uses, so the list gets past
        // deciphering and reaches the size limit.
        GameTool.EncryptData(packed, (uint)packed.Length, GameTool.GetDecryptKey());
        File.WriteAllBytes(mCache.GetFileListPath(), packed);
        using var log = new LogRecorder();

        // Counts allocations of this thread only, and starts after packing so the test's own 64
        // MiB array is left out. The bound of 32 MiB is half the inflated size, so holding the
        // whole result would exceed it.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        mCache.InitFileList();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Contains("[ZipUtility.UnzipData]: the data decompresses to more than 4194304 bytes", log.Errors);
        Assert.True(allocated < 32L * 1024 * 1024, $"reading the list allocated {allocated / 1024 / 1024} MiB");
        Assert.Equal(Install + "a.ab", mCache.GetBundlePath("a.ab"));
    }
}
