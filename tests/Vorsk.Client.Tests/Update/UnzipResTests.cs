/*
 * Checks the unpacking of bundles from an archive in the writable folder. List collects file list
 * lines, Prepare turns them into entries, WriteArchive builds the zip and Unzip runs the whole
 * cycle. StartUnzipRes unpacks in the background into ".unzip" files, UpdateUnzipRes takes over
 * finished ones on the calling thread, and StopUnzipRes joins the work and removes what was not
 * taken. A file is kept and recorded only if its size and checksum match the list.
 */
using ICSharpCode.SharpZipLib.Zip;
using VorskClient;

namespace Vorsk.Client.Tests.Update;

/// <summary>Unpacking bundle files from a resource archive in the writable folder, checked against the file list.</summary>
public sealed class UnzipResTests : IDisposable
{
    readonly UpdateRig mRig = new();
    /// <summary>
    /// Filled by List and read once by Prepare, so bundles have to be listed before Prepare is
    /// called.
    /// </summary>
    readonly List<string> mLines = new();

    public void Dispose() => mRig.Dispose();

    AssetDownloadManager Downloads => mRig.Downloads;

    static string Writable => AssetConfig.WritableDataPath;

    static byte[] Body(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Lists a bundle whose file should hold <paramref name="content"/>.</summary>
    void List(string name, string path, byte[] content) =>
        mLines.Add(FileListWriter.FormatLine(name, path, content.Length, GameTool.GetCRC32(content, content.Length, 0xFFFFFFFF).ToString(), 2, 1));

    /// <summary>
    /// Prepare must have run first, because it creates the "res" folder that File.Create needs.
    /// </summary>
    void WriteArchive(params (string Entry, byte[] Data)[] entries)
    {
        using var zip = new ZipOutputStream(File.Create(Writable + "res/res.zip"));
        foreach (var (entry, data) in entries)
        {
            zip.PutNextEntry(new ZipEntry(entry));
            zip.Write(data);
            zip.CloseEntry();
        }
    }

    void Prepare()
    {
        Directory.CreateDirectory(Writable + "res");
        // The archive is listed as a bundle too, which lets StartUnzipRes find its path by name.
        // Size 1 and checksum "1" do not describe the zip, so these tests rely on the archive
        // itself not being checked against them.
        mLines.Add(FileListWriter.FormatLine("res.zip", "res/res.zip", 1, "1", 0, 1));
        mRig.Compare(string.Join("\n", mLines));
    }

    void Unzip(params string[] names)
    {
        Downloads.StartUnzipRes("res.zip", [.. names]);
        // UpdateUnzipRes has to be called on every poll, since files count as finished only once
        // it has taken them over.
        mRig.Until(() => { Downloads.UpdateUnzipRes(); return Downloads.IsUnzipResFinish(); });
        Downloads.StopUnzipRes();
        // One more update after the join must change nothing; the counts are read after it.
        Downloads.UpdateUnzipRes();
    }

    [Fact]
    public void Matching_files_are_written_recorded_and_resolve_to_the_writable_folder_even_in_new_folders()
    {
        List("a.ab", "a.ab", Body("alpha"));
        List("ui/b.ab", "ui/deep/b.ab", Body("bravo"));
        List("c.ab", "C.ab", Body("charlie"));
        Prepare();
        // The archive names "c.ab" in other letter case than the file list.
        WriteArchive(("a.ab", Body("alpha")), ("ui/deep/b.ab", Body("bravo")), ("c.AB", Body("charlie")));

        Unzip("a.ab", "ui/b.ab", "c.ab", "not-listed.ab");

        // Four names were asked for, but the unlisted one has no entry and is not counted.
        Assert.Equal(3, Downloads.GetUnzipResFinishNum());
        Assert.True(Downloads.IsUnzipResFinish());
        Assert.True(Downloads.IsUnzipResSuccess());
        Assert.Equal(Writable + "ui/deep/b.ab", AssetPathCache.Instance.GetBundlePath("ui/b.ab"));
        // The recorded path is spelled as in the file list, "C.ab", not as in the archive.
        Assert.Equal(Writable + "C.ab", AssetPathCache.Instance.GetBundlePath("c.ab"));
        Assert.Equal(2, AssetPathCache.Instance.GetFilePrefixBytesCount("a.ab"));
        Assert.Equal("bravo", File.ReadAllText(Writable + "ui/deep/b.ab"));
        // Unpacking leaves the download state of the entry as it was.
        Assert.Equal(AssetDownloadInfo.DownloadState.None, Downloads.GetDownloadInfo("a.ab")!.State);
        Assert.Empty(Directory.GetFiles(Writable, "*.unzip", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_missing_entry_or_a_wrong_size_or_checksum_finishes_unsuccessful_and_keeps_the_good_file()
    {
        List("a.ab", "a.ab", Body("alpha"));
        List("b.ab", "b.ab", Body("bravo"));
        List("c.ab", "c.ab", Body("charlie"));
        List("d.ab", "d.ab", Body("delta"));
        Prepare();
        // Puts a good b.ab and its row in place first, to show that a damaged copy replaces
        // neither.
        File.WriteAllText(Writable + "b.ab", "bravo");
        AssetPathCache.Instance.UpdateDBCache("b.ab", "b.ab", "old", 2, 1);
        // Each entry fails in its own way: "BRAVO" has the right 5 bytes but another checksum,
        // c.ab is missing, and "delta!" has 6 bytes instead of 5.
        WriteArchive(("a.ab", Body("alpha")), ("b.ab", Body("BRAVO")), ("d.ab", Body("delta!")));

        Unzip("a.ab", "b.ab", "c.ab", "d.ab");

        // Failed files count as finished too, so the number reaches 4 and only IsUnzipResSuccess
        // shows the failure.
        Assert.Equal(4, Downloads.GetUnzipResFinishNum());
        Assert.True(Downloads.IsUnzipResFinish());
        Assert.False(Downloads.IsUnzipResSuccess());
        Assert.False(File.Exists(Writable + "c.ab"));
        Assert.False(File.Exists(Writable + "d.ab"));
        // The damaged copy of b.ab never replaced the file the path cache points at.
        Assert.Equal("bravo", File.ReadAllText(Writable + "b.ab"));
        Assert.Equal("old", AssetPathCache.Instance.GetFileCrc("b.ab"));
        Assert.Null(AssetPathCache.Instance.GetFileCrc("d.ab"));
        Assert.NotNull(AssetPathCache.Instance.GetFileCrc("a.ab"));
        Assert.Empty(Directory.GetFiles(Writable, "*.unzip", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_missing_archive_never_finishes_and_records_nothing()
    {
        List("a.ab", "a.ab", Body("alpha"));
        Prepare();

        Downloads.StartUnzipRes("res.zip", ["a.ab"]);
        // Joined without polling, because with no archive IsUnzipResFinish stays false and waiting
        // for it would not end.
        Downloads.StopUnzipRes();
        Downloads.UpdateUnzipRes();

        Assert.Equal(0, Downloads.GetUnzipResFinishNum());
        Assert.False(Downloads.IsUnzipResFinish());
        Assert.Null(AssetPathCache.Instance.GetFileCrc("a.ab"));
        Assert.Single(mRig.Log.Errors, e => e.StartsWith("AssetDownloadManager: unpacking res/res.zip stopped"));

        // Nothing to unpack is finished at once, archive or not.
        Downloads.StartUnzipRes("res.zip", ["unknown.ab"]);
        Downloads.StopUnzipRes();
        // Zero files of zero count as finished and successful.
        Assert.True(Downloads.IsUnzipResFinish());
        Assert.True(Downloads.IsUnzipResSuccess());
    }

    [Fact]
    public void A_second_start_waits_for_the_join_and_then_counts_from_zero()
    {
        List("a.ab", "a.ab", Body("alpha"));
        List("b.ab", "b.ab", Body("bravo"));
        Prepare();
        WriteArchive(("a.ab", Body("alpha")), ("b.ab", Body("bravo")));

        Downloads.StartUnzipRes("res.zip", ["a.ab", "b.ab"]);
        mRig.Until(() => { Downloads.UpdateUnzipRes(); return Downloads.IsUnzipResFinish(); });
        Downloads.StartUnzipRes("res.zip", ["a.ab"]);
        // The second start came before the join and was ignored, so the count is still 2 from the
        // first run.
        Assert.Equal(2, Downloads.GetUnzipResFinishNum());

        Downloads.StopUnzipRes();
        Unzip("b.ab");
        // A start after the join counts afresh: 1, not 3.
        Assert.Equal(1, Downloads.GetUnzipResFinishNum());
        Assert.True(Downloads.IsUnzipResSuccess());

        Downloads.StopUnzipRes();
        // The same name twice in one request is an error, thrown by the start itself and not by
        // the background work.
        Assert.Throws<ArgumentException>(() => Downloads.StartUnzipRes("res.zip", ["a.ab", "a.ab"]));
    }

    [Fact]
    public void An_entry_larger_than_its_listed_size_is_not_unpacked_and_leaves_no_file_behind()
    {
        List("big.ab", "big.ab", Body("small"));
        List("a.ab", "a.ab", Body("alpha"));
        Prepare();
        using (var zip = new ZipOutputStream(File.Create(Writable + "res/res.zip")))
        {
            zip.SetLevel(1);
            zip.PutNextEntry(new ZipEntry("big.ab"));
            var zeros = new byte[1024 * 1024];
            // Writes 256 blocks of 1 MiB, 268,435,456 bytes in all, for an entry listed with the 5
            // bytes of "small". Zeros compress so well that the archive itself stays small.
            for (int i = 0; i < 256; i++) zip.Write(zeros);
            zip.CloseEntry();
            zip.PutNextEntry(new ZipEntry("a.ab"));
            zip.Write(Body("alpha"));
            zip.CloseEntry();
        }

        // The forced collection gives a steady starting point for measuring heap growth.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        long peak = 0;
        Downloads.StartUnzipRes("res.zip", ["big.ab", "a.ab"]);
        mRig.Until(() =>
        {
            // Sampled on each poll while the unpacking runs, because a reading taken afterwards
            // could miss memory already freed.
            peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
            Downloads.UpdateUnzipRes();
            return Downloads.IsUnzipResFinish();
        });
        Downloads.StopUnzipRes();

        Assert.False(Downloads.IsUnzipResSuccess());
        Assert.False(File.Exists(Writable + "big.ab"));
        // The oversized entry does not end the run; the one after it is still unpacked.
        Assert.Equal("alpha", File.ReadAllText(Writable + "a.ab"));
        Assert.Empty(Directory.GetFiles(Writable, "*.unzip", SearchOption.AllDirectories));
        // The limit of 64 MiB is a quarter of the entry's real size, so reading the whole entry
        // into memory would exceed it.
        Assert.True(peak < 64L * 1024 * 1024, $"the managed heap grew by {peak / 1024 / 1024} MiB");
        Assert.Contains(mRig.Log.Messages, m => m.Contains("big.ab in res/res.zip is 268435456 bytes, listed 5"));
    }

    [Fact]
    public void Files_unpacked_but_never_taken_are_removed_when_the_unpacking_stops()
    {
        List("a.ab", "a.ab", Body("alpha"));
        List("b.ab", "b.ab", Body("bravo"));
        Prepare();
        WriteArchive(("a.ab", Body("alpha")), ("b.ab", Body("bravo")));

        Downloads.StartUnzipRes("res.zip", ["a.ab", "b.ab"]);
        // No UpdateUnzipRes runs between start and stop, so nothing is taken over; the join has to
        // delete the ".unzip" files, and a.ab never appears under its own name.
        Downloads.StopUnzipRes();

        Assert.Empty(Directory.GetFiles(Writable, "*.unzip", SearchOption.AllDirectories));
        Assert.False(File.Exists(Writable + "a.ab"));
    }
}
