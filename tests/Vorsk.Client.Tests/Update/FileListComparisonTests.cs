/*
 * Checks how file list text becomes download entries. A line has six fields (name, path, size,
 * checksum, prefix byte count, priority) and gets an entry when its checksum text differs from the
 * local one or its priority is below the threshold. The comparison runs beside the main thread:
 * StartCompareFileList begins it, IsCompaireFileListFinish is polled, and StopCompareFileList must
 * join it before another can start. The tests read the outcome through GetDownloadInfo, the
 * priority list and the log.
 */
using VorskClient;

namespace Vorsk.Client.Tests.Update;

public sealed class FileListComparisonTests : IDisposable
{
    readonly UpdateRig mRig = new();

    public void Dispose() => mRig.Dispose();

    AssetDownloadManager Downloads => mRig.Downloads;

    /// <summary>
    /// The default checksum equals the one KnownLocally installs, and the default size of 10 makes
    /// the totals easy to follow.
    /// </summary>
    static string Line(string name, int priority, string crc = "100", int size = 10, string? path = null, int prefix = 0) =>
        FileListWriter.FormatLine(name, path ?? "dl/" + name, size, crc, prefix, priority);

    void KnownLocally()
    {
        // Local checksum texts: two from the install list, one from a ResInfo row (which wins over the list).
        mRig.Installed("same.ab", "100", "dl/same.ab");
        mRig.Installed("low_same.ab", "100", "dl/low_same.ab");
        mRig.Installed("db.ab", "1", "dl/db.ab");
        mRig.PublishInstallList();
        // The install list says "1" for db.ab and this row says "555", so a listed 555 is current
        // only if the row wins.
        AssetPathCache.Instance.UpdateDBCache("db.ab", "dl/db.ab", "555", 0, 1);
    }

    [Fact]
    public void Entries_are_made_for_what_differs_or_is_below_the_threshold_in_file_list_order()
    {
        KnownLocally();
        string list = string.Join("\r\n",
            "-12345",                                         // seed line: one field
            "",
            Line("same.ab", 5),                               // equal checksum text, at threshold: current
            Line("low_same.ab", 4),                           // below threshold: entered without comparison
            Line("zero.ab", 5, crc: "0100"),                  // unknown locally
            Line("same.ab", 9, crc: "0100") + "|x",           // seven fields
            "a|b|1|2|3",                                      // five fields
            Line("db.ab", 7, crc: "555"),                     // equal to the ResInfo row
            Line("changed.ab", 6, crc: "101", size: 30, prefix: 16),
            Line("changed.ab", 9, crc: "999", size: 1),       // same name again: the first line wins
            "\n");

        // With threshold 5, low_same.ab at priority 4 gets an entry despite its equal checksum,
        // while same.ab at exactly 5 is compared and dropped.
        mRig.Compare(list, threshold: 5);

        // The later same.ab line differs in checksum but has seven fields, so it makes no entry
        // either.
        Assert.Null(Downloads.GetDownloadInfo("same.ab"));
        Assert.Null(Downloads.GetDownloadInfo("db.ab"));
        var low = Downloads.GetDownloadInfo("low_same.ab")!;
        Assert.Equal(AssetDownloadInfo.DownloadState.None, low.State);

        var changed = Downloads.GetDownloadInfo("changed.ab")!;
        Assert.Equal(("dl/changed.ab", 30, 101UL, "101", 16, 6), (changed.FileName, changed.FileSize, changed.Crc32, changed.Crc32Str, changed.PrefixBytesCount, changed.Priority));
        // Checksums are compared and kept as text: "0100" is not reduced to 100.
        Assert.Equal("0100", Downloads.GetDownloadInfo("zero.ab")!.Crc32Str);

        Assert.Equal(["zero.ab", "changed.ab"], Downloads.GetPriorityDownloadList(out int size));
        // zero.ab with 10 and changed.ab with 30 make 40; low_same.ab lies below the threshold and
        // is left out.
        Assert.Equal(40, size);
        Assert.Equal(6, Downloads.GetDownloadPriority("changed.ab"));
        Assert.Equal(30, Downloads.GetDonwloadSize("changed.ab"));

        // Raising the threshold to 6 drops zero.ab at 5, and lowering it to 0 brings in all three.
        // The order stays that of the file list, not of the priorities.
        Downloads.SetDownloadPriority(6);
        Assert.Equal(["changed.ab"], Downloads.GetPriorityDownloadList(out size));
        Assert.Equal(30, size);
        Downloads.SetDownloadPriority(0);
        Assert.Equal(["low_same.ab", "zero.ab", "changed.ab"], Downloads.GetPriorityDownloadList(out _));
        // The seed line, the blank lines and the lines with five or seven fields are passed over
        // without an error.
        Assert.Empty(mRig.Log.Errors);
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid line and names the field the error must
    /// mention. 18446744073709551616 is one more than a ulong holds, and 2147483648 one more than
    /// an int.
    /// </summary>
    [Theory]
    [InlineData("a.ab|dl/a.ab|10|100|0|high", "priority")]
    [InlineData("a.ab|dl/a.ab|ten|100|0|1", "file size")]
    [InlineData("a.ab|dl/a.ab|10|-100|0|1", "crc")]
    [InlineData("a.ab|dl/a.ab|10|18446744073709551616|0|1", "crc")]
    [InlineData("a.ab|dl/a.ab|10|100|2147483648|1", "prefix bytes count")]
    [InlineData("a.ab|../a.ab|10|100|0|1", "file path")]
    [InlineData("a.ab|/etc/a.ab|10|100|0|1", "file path")]
    [InlineData("a.ab|dl\\a.ab|10|100|0|1", "file path")]
    [InlineData("a.ab|C:x/a.ab|10|100|0|1", "file path")]
    [InlineData("a.ab|game2.vdb|10|100|0|1", "file path")]
    [InlineData("a.ab|user.vdb|10|100|0|1", "file path")]
    [InlineData("a.ab|chat.vdb|10|100|0|1", "file path")]
    [InlineData("a.ab|dl/config.game|10|100|0|1", "file path")]
    [InlineData("a.ab|dl/a.txt|10|100|0|1", "file path")]
    [InlineData("a.ab|dl/.ab|10|100|0|1", "file path")]
    [InlineData("a.ab|dl/GAME2.VDB|10|100|0|1", "file path")]
    [InlineData("a.ab|other/a.ab|10|100|0|1", "file path")]
    public void A_bad_field_skips_its_line_with_its_number_and_the_rest_is_read(string bad, string field)
    {
        // The install list puts bundles in "dl/" only.
        mRig.Installed("shipped.ab", "1", "dl/shipped.ab");
        mRig.PublishInstallList();
        mRig.Compare(string.Join("\n", Line("first.ab", 1), "", bad, Line("last.ab", 1)));

        Assert.True(Downloads.IsCompaireFileListFinish());
        // The refused name gets an entry that is already finished and failed, and the priority
        // list leaves it out.
        var refused = Downloads.GetDownloadInfo("a.ab")!;
        Assert.True(refused.IsFinish && !refused.IsSuccess);
        Assert.Equal(["first.ab", "last.ab"], Downloads.GetPriorityDownloadList(out _));
        Assert.NotNull(Downloads.GetDownloadInfo("first.ab"));
        Assert.NotNull(Downloads.GetDownloadInfo("last.ab"));
        Assert.Equal(["AssetDownloadManager: bad " + field + " in file list line 3: " + bad], mRig.Log.Errors);
    }

    [Fact]
    public void A_second_comparison_waits_for_the_join_and_then_only_adds_new_names()
    {
        Assert.False(Downloads.IsCompaireFileListFinish());
        // Started directly instead of through the rig's Compare, so that the state between
        // finishing and joining can be tested.
        Downloads.StartCompareFileList(Line("a.ab", 1, crc: "1"));
        mRig.Until(Downloads.IsCompaireFileListFinish);

        // Not joined yet: refused, even though the first one has finished.
        Downloads.StartCompareFileList(Line("b.ab", 1));
        // The refused start does not reset the flag, which still speaks for the first comparison.
        Assert.True(Downloads.IsCompaireFileListFinish());
        Assert.Null(Downloads.GetDownloadInfo("b.ab"));
        Downloads.StopCompareFileList();

        mRig.Compare(Line("a.ab", 1, crc: "2") + "\n" + Line("b.ab", 1));
        // An existing entry is not overwritten: a.ab keeps checksum "1" although the second list
        // says "2".
        Assert.Equal("1", Downloads.GetDownloadInfo("a.ab")!.Crc32Str);
        Assert.NotNull(Downloads.GetDownloadInfo("b.ab"));
        Assert.Equal(["a.ab", "b.ab"], Downloads.GetPriorityDownloadList(out _));
    }

    [Fact]
    public void Main_thread_lookups_during_a_comparison_see_the_map_before_or_after_it_whole()
    {
        mRig.Compare(Line("old.ab", 1));
        Downloads.StopCompareFileList();
        // 20,000 new names join the one old entry, so a complete map has 20,001, and at 10 bytes
        // each the size must be ten times the count.
        var lines = Enumerable.Range(0, 20000).Select(i => Line("n" + i + ".ab", 1));
        Downloads.StartCompareFileList(string.Join("\n", lines));
        while (!Downloads.IsCompaireFileListFinish())
        {
            // Lookups go on while the comparison runs. The old entry must stay visible throughout,
            // and a count other than 1 or 20,001 would mean the map was changed in place.
            Assert.NotNull(Downloads.GetDownloadInfo("old.ab"));
            var list = Downloads.GetPriorityDownloadList(out int size);
            Assert.True(list.Count is 1 or 20001, "a half-built map was visible: " + list.Count);
            Assert.Equal(list.Count * 10, size);
        }
        Downloads.StopCompareFileList();
        Assert.Equal(20001, Downloads.GetPriorityDownloadList(out _).Count);
        Assert.NotNull(Downloads.GetDownloadInfo("n19999.ab"));
    }

    [Fact]
    public void Names_without_an_entry_count_as_downloaded_and_small()
    {
        // Entries exist only for what needs fetching, so a name without one is treated as current:
        // nothing to load, progress 1, and null from StartDownload.
        Assert.Equal(0, Downloads.GetDownloadPriority("none"));
        Assert.Equal(0, Downloads.GetDonwloadSize("none"));
        Assert.Equal(1f, Downloads.GetProgress("none"));
        Assert.True(Downloads.IsDownloaded("none"));
        Assert.Null(Downloads.StartDownload("none"));
        // A failure for an unknown name is not passed on to the scripts.
        Downloads.OnDownloadCallBack("none", false);
        Assert.Empty(mRig.Failures);
    }
}
