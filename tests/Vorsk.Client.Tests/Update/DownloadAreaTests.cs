/*
 * Checks that file list lines cannot direct a download at the client's own files, and that a
 * download which cannot be recorded counts as failed. Both tests feed a list through the rig,
 * download through AssetManager and look at the callback's result, the log and the files on disk.
 * The scripted server would serve the refused paths, so its request list shows whether the client
 * ever asked.
 */
using Vorsk.Core.Tests.Download;
using VorskClient;

namespace Vorsk.Client.Tests.Update;

/// <summary>A resource server's file list can only bring bundles into the download area, and says when it could not.</summary>
public sealed class DownloadAreaTests : IAsyncLifetime
{
    readonly UpdateRig mRig = new();
    readonly ScriptedHttpServer mServer = new();

    public Task InitializeAsync()
    {
        GameConfig.SetServerConfig("res_url", mServer.Url("/"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Done before the rig is disposed, in case a test left the database file read-only.
        ImmutableFile.Clear(AssetConfig.WritableDataPath + "game2.vdb");
        mRig.Dispose();
        await mServer.DisposeAsync();
    }

    static string Crc(byte[] bytes) => GameTool.GetCRC32(bytes, bytes.Length, 0xFFFFFFFF).ToString();

    static string Line(string name, string path, byte[] body) => FileListWriter.FormatLine(name, path, body.Length, Crc(body), 0, 1);

    (bool Done, bool Success) Download(string bundle)
    {
        (bool, bool) result = (false, false);
        // The callback sets Done whatever the outcome, so (true, false) means ended and failed,
        // while (false, false) means still running.
        AssetManager.Instance.DownloadBundleAsync(bundle, (_, ok) => result = (true, ok));
        mRig.Until(() => result.Item1);
        return result;
    }

    [Fact]
    public void Lines_naming_the_clients_own_files_are_refused_and_their_downloads_fail_without_a_request()
    {
        // Gives user.vdb real content, and the next lines give game2.vdb a row, so that the byte
        // comparison at the end has something to protect.
        UserRecord.Instance.Start();
        UserRecord.Instance.SetRecord("account", "alice");
        Assert.True(AssetPathCache.Instance.UpdateDBCache("kept.ab", "kept.ab", "1", 0, 1));
        var game2 = File.ReadAllBytes(AssetConfig.WritableDataPath + "game2.vdb");
        var user = File.ReadAllBytes(AssetConfig.WritableDataPath + "user.vdb");
        var evil = new byte[64];
        // With these routes in place a request would succeed, so failed downloads and an empty
        // request list can only come from the client's refusal.
        foreach (var path in new[] { "game2.vdb", "user.vdb", "ui/../user.vdb", "scripts/run.lua" })
            mServer.Route("/android/" + path, Replies.File(evil));

        // Two lines name databases directly, the third reaches user.vdb through "..", and the
        // fourth is a script in a folder of its own.
        mRig.Compare(string.Join("\n",
            Line("a.ab", "game2.vdb", evil), Line("b.ab", "user.vdb", evil), Line("c.ab", "ui/../user.vdb", evil), Line("d.ab", "scripts/run.lua", evil)));

        Assert.Equal(
            [
                "AssetDownloadManager: bad file path in file list line 1: " + Line("a.ab", "game2.vdb", evil),
                "AssetDownloadManager: bad file path in file list line 2: " + Line("b.ab", "user.vdb", evil),
                "AssetDownloadManager: bad file path in file list line 3: " + Line("c.ab", "ui/../user.vdb", evil),
                "AssetDownloadManager: bad file path in file list line 4: " + Line("d.ab", "scripts/run.lua", evil),
            ], mRig.Log.Errors);
        Assert.Empty(mRig.Downloads.GetPriorityDownloadList(out _));
        // A refused name keeps a failed entry, so its download ends with false instead of passing
        // as already current.
        foreach (var bundle in new[] { "a.ab", "b.ab", "c.ab", "d.ab" }) Assert.Equal((true, false), Download(bundle));

        Assert.Empty(mServer.Requests);
        Assert.Equal(game2, File.ReadAllBytes(AssetConfig.WritableDataPath + "game2.vdb"));
        Assert.Equal(user, File.ReadAllBytes(AssetConfig.WritableDataPath + "user.vdb"));
        Assert.False(Directory.Exists(AssetConfig.WritableDataPath + "scripts"));
        Assert.Equal("alice", UserRecord.Instance.GetRecord("account"));
        UserRecord.Instance.Stop();
    }

    [Fact]
    public void A_download_whose_record_cannot_be_written_is_a_failed_download()
    {
        var body = new byte[5000];
        // The fixed seed gives the same bytes on every run.
        new Random(3).NextBytes(body);
        mServer.Route("/android/ui/new.ab", Replies.File(body));
        mRig.Compare(Line("ui/new.ab", "ui/new.ab", body));

        // The database becomes read-only under the running client.
        var cache = AssetPathCache.Instance;
        // The order matters: the open connection is closed, the file is made read-only, and only
        // then does the cache open it again, so that its next write fails.
        cache.CloseDB();
        using var readOnly = new ImmutableFile(AssetConfig.WritableDataPath + "game2.vdb");
        cache.InitDB();

        Assert.Equal((true, false), Download("ui/new.ab"));
        Assert.Contains(mRig.Log.Errors, e => e == "AssetDownloadManager: ui/new.ab was downloaded but can't be recorded; the download failed");
        Assert.Single(mRig.Failures);
        // The body did arrive, but with no row for it the bundle still resolves to the install
        // folder.
        Assert.Equal(AssetConfig.InstallDataPath + "ui/new.ab", cache.GetBundlePath("ui/new.ab"));
    }
}
