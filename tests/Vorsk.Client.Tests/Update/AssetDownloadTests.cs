/*
 * Checks bundle downloads from the file list to the written file, the database row and the
 * resolved path. Each test routes replies on the scripted server, has the rig compare a file list
 * so that entries exist, starts downloads and lets the rig run until the entries finish. Failures
 * are produced by the server's replies, and the rig's Failures list holds what was reported to
 * scripts. The base URL has to be in GameConfig before a downloader first reads it.
 */
using Vorsk.Core.Tests.Download;
using VorskClient;

namespace Vorsk.Client.Tests.Update;

/// <summary>Downloads through the real native worker loops from a scripted HTTP server on 127.0.0.1.</summary>
public sealed class AssetDownloadTests : IAsyncLifetime
{
    readonly UpdateRig mRig = new();
    readonly ScriptedHttpServer mServer = new();

    public Task InitializeAsync()
    {
        // Set before a test starts its first download, because a downloader keeps the base URL it
        // has read.
        GameConfig.SetServerConfig("res_url", mServer.Url("/"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        mRig.Dispose();
        await mServer.DisposeAsync();
    }

    /// <summary>
    /// Asks the rig on each use, since an asset-manager restart brings in another manager.
    /// </summary>
    AssetDownloadManager Downloads => mRig.Downloads;

    /// <summary>
    /// Makes a repeatable pattern: Body(3, 1) is 1, 8, 15. Two different seeds differ at every
    /// position, so a body with another seed has the right length but the wrong content.
    /// </summary>
    static byte[] Body(int size, byte seed)
    {
        var bytes = new byte[size];
        for (int i = 0; i < size; i++) bytes[i] = (byte)(seed + i * 7);
        return bytes;
    }

    /// <summary>
    /// The checksum as decimal text, the form in which the file list and the ResInfo row carry it.
    /// </summary>
    static string Crc(byte[] bytes) => GameTool.GetCRC32(bytes, bytes.Length, 0xFFFFFFFF).ToString();

    /// <summary>
    /// The last two numbers are the prefix byte count, 4, and the priority, 1.
    /// </summary>
    static string Line(string name, string path, byte[] body) => FileListWriter.FormatLine(name, path, body.Length, Crc(body), 4, 1);

    /// <summary>
    /// Opens the database file itself instead of asking AssetPathCache, so it shows what was really
    /// stored.
    /// </summary>
    static string RowCrc(string bundle)
    {
        using var tool = new SqliteTool();
        tool.OpenDB("URI=file:" + AssetConfig.WritableDataPath + "game2.vdb");
        return Convert.ToString(tool.QueryFirstValue("SELECT Crc FROM ResInfo WHERE BundleName='" + bundle + "'")) ?? "";
    }

    [Fact]
    public void A_bundle_in_a_folder_is_fetched_from_the_server_root_and_recorded_in_the_writable_folder()
    {
        var body = Body(300_000, 1);
        // The route follows the file path from the list, not the bundle name, which lacks the
        // "deep" folder.
        mServer.Route("/android/ui/deep/panel.ab", Replies.File(body));
        mRig.Compare(Line("ui/panel.ab", "ui/deep/panel.ab", body));

        var info = Downloads.StartDownload("ui/panel.ab")!;
        Assert.Equal(AssetDownloadInfo.DownloadState.Downloading, info.State);
        // A second start during the download returns the running entry; the single request counted
        // below shows that it did not queue another.
        Assert.Same(info, Downloads.StartDownload("ui/panel.ab"));
        mRig.Until(() => info.IsFinish);

        Assert.True(info.IsSuccess);
        Assert.Equal(0, info.RetryCount);
        Assert.Equal(1f, info.Progress);
        Assert.Equal(body, File.ReadAllBytes(AssetConfig.WritableDataPath + "ui/deep/panel.ab"));
        Assert.Equal(Crc(body), RowCrc("ui/panel.ab"));
        Assert.Equal(AssetConfig.WritableDataPath + "ui/deep/panel.ab", AssetPathCache.Instance.GetBundlePath("ui/panel.ab"));
        Assert.Equal(4, AssetPathCache.Instance.GetFilePrefixBytesCount("ui/panel.ab"));
        Assert.Single(mServer.Requests);

        // A finished entry is never queued again.
        Downloads.StartDownload("ui/panel.ab");
        mRig.Until(() => true);
        Assert.Single(mServer.Requests);
    }

    public static TheoryData<string> Faults => ["404", "500", "closed half-way", "wrong crc", "stall", "larger than announced"];

    /// <summary>
    /// Turns a fault name into a reply for a body. For 50,000 bytes, "closed half-way" stops after
    /// 25,000, "wrong crc" sends 50,000 bytes of another pattern and "larger than announced" sends
    /// 50,003. A name added to Faults needs a case here, or the switch throws.
    /// </summary>
    static Reply Misbehave(string fault, ScriptedHttpServer server, byte[] body) => fault switch
    {
        "404" => Replies.Status(404),
        "500" => Replies.Status(500),
        "closed half-way" => Replies.CloseAfter(body, body.Length / 2),
        "wrong crc" => Replies.File(Body(body.Length, 99), ranges: false),
        "stall" => Replies.StallAfter(server, body, 1000),
        "larger than announced" => Replies.File([.. body, 1, 2, 3], ranges: false),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_misbehaving_server_costs_three_attempts_one_report_and_records_nothing(string fault)
    {
        var bad = Body(50_000, 2);
        var bad2 = Body(40_000, 3);
        var good = Body(60_000, 4);
        mServer.Route("/android/bad.ab", Misbehave(fault, mServer, bad));
        // A second bundle that always fails makes it possible to see that just one failure is
        // reported, and the good one shows that failures do not hold up the rest.
        mServer.Route("/android/bad2.ab", Replies.Status(404));
        mServer.Route("/android/good.ab", Replies.File(good));
        mRig.Compare(string.Join("\n", Line("bad.ab", "bad.ab", bad), Line("bad2.ab", "bad2.ab", bad2), Line("good.ab", "good.ab", good)));

        // ToArray makes the lazy Select start each download exactly once; without it, every later
        // enumeration would call StartDownload again.
        var entries = new[] { "bad.ab", "bad2.ab", "good.ab" }.Select(n => Downloads.StartDownload(n)!).ToArray();
        mRig.Until(() => entries.All(e => e.IsFinish));

        var failed = entries[0];
        Assert.False(failed.IsSuccess);
        Assert.Equal(3, failed.RetryCount);
        Assert.Equal(1f, failed.Progress);
        // A failed download still counts as downloaded and has progress 1, so only IsSuccess tells
        // the two endings apart.
        Assert.True(Downloads.IsDownloaded("bad.ab"));
        Assert.True(entries[2].IsSuccess);
        Assert.Equal(good, File.ReadAllBytes(AssetConfig.WritableDataPath + "good.ab"));

        // Both bundles failed finally; only the first final failure of this manager reaches the scripts.
        string which = mRig.Failures.Single();
        // Either bundle may run out of attempts first, hence the optional 2. The double slash
        // comes from res_url ending in a slash and another standing before "android".
        Assert.Matches(@"^Url = http://127\.0\.0\.1:\d+//android/bad2?\.ab Bundle Name = bad2?\.ab$", which);
        Assert.Equal("", RowCrc("bad.ab"));
        Assert.False(File.Exists(AssetConfig.WritableDataPath + "bad.ab"));
        // Without a recorded row the path still resolves to the install folder.
        Assert.Equal(AssetConfig.InstallDataPath + "bad.ab", AssetPathCache.Instance.GetBundlePath("bad.ab"));

        // Mended server, next manager (an asset-manager restart): the bundle comes down whole.
        mServer.Route("/android/bad.ab", Replies.File(bad));
        AssetManager.Instance.Restart();
        // The next manager needs its own comparison, since StartDownload returns null for a name
        // without an entry.
        mRig.Compare(Line("bad.ab", "bad.ab", bad));
        var again = Downloads.StartDownload("bad.ab")!;
        mRig.Until(() => again.IsFinish);
        Assert.True(again.IsSuccess);
        Assert.Equal(bad, File.ReadAllBytes(AssetConfig.WritableDataPath + "bad.ab"));
        Assert.Equal(Crc(bad), RowCrc("bad.ab"));
    }

    [Fact]
    public void Two_failures_then_a_success_end_successful_after_three_attempts()
    {
        var body = Body(20_000, 5);
        // Nested replies are served in turn: 500, then 503, then the file.
        mServer.Route("/android/flaky.ab", Replies.Then(Replies.Status(500), Replies.Then(Replies.Status(503), Replies.File(body))));
        mRig.Compare(Line("flaky.ab", "flaky.ab", body));

        var info = Downloads.StartDownload("flaky.ab")!;
        mRig.Until(() => info.IsFinish);

        Assert.True(info.IsSuccess);
        // RetryCount counts failed attempts, so two failures and a success make 2 retries but 3
        // requests.
        Assert.Equal(2, info.RetryCount);
        Assert.Equal(3, mServer.Requests.Count);
        Assert.Empty(mRig.Failures);
    }

    [Fact]
    public void The_base_url_is_read_once_per_downloader()
    {
        // InitializeAsync has already set the address, so it is removed before the restart and the
        // new downloader starts without one.
        GameConfig.mServerConfigMap.Remove("res_url");
        AssetManager.Instance.Restart();
        var body = Body(100, 6);
        mRig.Compare(Line("a.ab", "a.ab", body) + "\n" + Line("b.ab", "b.ab", body));
        var a = Downloads.StartDownload("a.ab")!;
        mRig.Until(() => a.IsFinish);
        Assert.False(a.IsSuccess);

        // "android/a.ab" is no URL; setting res_url later does not change this downloader's base.
        GameConfig.SetServerConfig("res_url", mServer.Url("/"));
        mServer.Route("/android/b.ab", Replies.File(body));
        var b = Downloads.StartDownload("b.ab")!;
        mRig.Until(() => b.IsFinish);
        Assert.False(b.IsSuccess);
        // The route for b.ab exists by now, so an empty request list means the downloader never
        // turned to the new address.
        Assert.Empty(mServer.Requests);
        // b.ab failed as well, but only the first final failure of a manager is reported.
        Assert.Equal(["Url = /android/a.ab Bundle Name = a.ab"], mRig.Failures);
    }

    [Fact]
    public void After_stop_nothing_is_queued_and_the_entry_stays_none()
    {
        var body = Body(100, 7);
        mRig.Compare(Line("a.ab", "a.ab", body));
        var manager = Downloads;
        manager.Stop();
        // The entry is still returned after Stop, just never queued. Having an entry that is not
        // finished, a.ab does not count as downloaded, unlike a name with no entry at all.
        var info = manager.StartDownload("a.ab")!;
        Assert.Equal(AssetDownloadInfo.DownloadState.None, info.State);
        Assert.Equal(0f, info.Progress);
        Assert.False(manager.IsDownloaded("a.ab"));
    }
}
