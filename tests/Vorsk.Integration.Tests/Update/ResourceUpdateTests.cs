/*
 * Checks the client's bundle update from end to end inside the test process. InitializeAsync
 * builds the same small game twice and serves the second build, StartClient wires a headless
 * client to the first build's install folder, and CompareWithServer yields the names to download.
 * Asset loading moves forward only while Until steps the engine, because the AssetDriver component
 * updates the managers from there. The client managers are process-wide singletons, so a second
 * start needs the first one stopped and its engine disposed. What has been downloaded carries over
 * through the writable folder.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Vorsk.Tools.Build;
using Vorsk.Tools.Servers;
using Vorsk.Client.Tests;
using VorskClient;

namespace Vorsk.Integration.Tests.Update;

/// <summary>
/// A game built twice by <c>vorsk build</c>: the first build is installed, the second (three bundles changed,
/// one added) is served by the resource server. The client compares, downloads, loads from the writable folder,
/// and on its next start finds nothing to do.
/// </summary>
public sealed class ResourceUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// Each folder under Assets/Resources is expected as one bundle named after it, so "alpha" is
    /// looked for as alpha.ab.
    /// </summary>
    static readonly string[] Folders = ["alpha", "bravo", "charlie", "delta", "echo"];

    readonly string mRoot = Path.Combine(Path.GetTempPath(), "vorsk-update-runs", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled through RequestLog by the server and read by the test, hence a concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<string> mRequests = new();
    ResourceServer? mServer;

    string Game => Path.Combine(mRoot, "game");
    string Writable => Path.Combine(mRoot, "writable");

    void Write(string relative, string text)
    {
        string path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Builds whatever the game folder holds at the time of the call, so the edits for a version
    /// must be written before it.
    /// </summary>
    void Build(string outName) => new GameBuilder(Game, Path.Combine(mRoot, outName)).Build();

    public async Task InitializeAsync()
    {
        Write("vorsk.json", """{ "prefixBytes": 8 }""");
        Write("config.json", """{ "ResRawMode": false }""");
        Write("scripts/app.lua", "return {}\n");
        foreach (var folder in Folders) Write($"Assets/Resources/{folder}/note.txt", folder + " v1");
        Build("v1");

        // bravo and delta are left alone, so they serve as the unchanged bundles that must not be
        // offered for download.
        foreach (var folder in new[] { "alpha", "charlie", "echo" }) Write($"Assets/Resources/{folder}/note.txt", folder + " v2, longer");
        Write("Assets/Resources/foxtrot/note.txt", "foxtrot new");
        Build("v2");

        // Port 0 asks the system for a free port, so the address is known only after the start and
        // StartClient takes it from BaseUrl.
        mServer = await ResourceServer.StartAsync(Path.Combine(mRoot, "v2", GameBuilder.ServerFolder), 0, new RequestLog(mRequests));
    }

    /// <summary>
    /// The server and the pooled database connections are let go before the folder is deleted,
    /// since open files can block the deletion. An IOException there is swallowed, so leftover
    /// files do not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (mServer != null) await mServer.DisposeAsync();
        ClientReset.All();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(mRoot, true); }
        catch (IOException) { }
    }

    /// <summary>One client start: configuration, install list, database and asset manager, as the initial state does.</summary>
    EngineLoop StartClient()
    {
        // The reset comes first because the lines below set static state again. The install path
        // is the v1 build on both starts, so knowledge of the v2 bundles can come only from the
        // writable folder or the server.
        ClientReset.All();
        Application.InstallDataPath = Path.Combine(mRoot, "v1", GameBuilder.InstallFolder);
        Application.WritableDataPath = Writable;
        Directory.CreateDirectory(Writable);
        AssetConfig.Reload();
        GameConfig.mServerConfigMap.Clear();
        GameConfig.SetServerConfig("res_url", mServer!.BaseUrl);
        var engine = StandardEngine.CreateHeadless();
        // Routines started by the client run on this engine, so they advance only when it is
        // stepped.
        AppInterface.StartRoutine = r => engine.Routines.Start(r);
        AssetPathCache.Instance.InitFileList();
        AssetPathCache.Instance.InitDB();
        AssetCacheManager.Instance.Start();
        AssetManager.Instance.Start();
        // Added after both managers have started, so its Update reaches managers that are ready.
        new SceneObject("_AssetDriver").AddComponent<AssetDriver>();
        return engine;
    }

    /// <summary>
    /// Steps the engine until the condition holds. The condition is tested before the first step,
    /// and after 60 seconds the assertion fails instead of hanging; the short sleep leaves time for
    /// background work.
    /// </summary>
    static void Until(EngineLoop engine, Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "The condition did not come true.");
            engine.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Fetches the server's file list directly, hands it to the asset manager and steps the engine
    /// until the comparison ends. The result is the list of bundles to download, empty when the
    /// client is up to date.
    /// </summary>
    List<string> CompareWithServer(EngineLoop engine)
    {
        using var http = new HttpClient();
        string fileList = http.GetStringAsync(mServer!.BaseUrl + "android/filelist.txt").Result;
        var assets = AssetManager.Instance;
        assets.SetDownloadPriority(0);
        assets.StartCompareFileList(fileList);
        Until(engine, assets.IsCompareFileListFinish);
        assets.StopCompareFileList();
        return assets.GetPriorityDownloadList(out _);
    }

    [Fact]
    public void Exactly_the_changed_and_new_bundles_come_down_are_loaded_from_the_writable_folder_and_only_once()
    {
        var engine = StartClient();
        try
        {
            var list = CompareWithServer(engine);
            Assert.Equal(["alpha.ab", "charlie.ab", "echo.ab", "foxtrot.ab"], list.Order(StringComparer.Ordinal));

            var finished = new List<(int, bool)>();
            foreach (var name in list)
                AssetManager.Instance.LoadAssetAsync(name, "note", true, (id, ok) => finished.Add((id, ok)));
            AssetManager.Instance.LoadAssetAsync("bravo.ab", "note", true, (id, ok) => finished.Add((id, ok)));
            // Four downloaded bundles plus the unchanged bravo make five callbacks; failed loads
            // count too, so the success flags are checked separately.
            Until(engine, () => finished.Count == 5);

            Assert.All(finished, f => Assert.True(f.Item2));
            Assert.Equal("alpha v2, longer", AssetManager.Instance.GetTextAsset("alpha.ab", "note")!.Text);
            Assert.Equal("foxtrot new", AssetManager.Instance.GetTextAsset("foxtrot.ab", "note")!.Text);
            Assert.Equal("bravo v1", AssetManager.Instance.GetTextAsset("bravo.ab", "note")!.Text);
            foreach (var name in list)
                Assert.StartsWith(AssetConfig.WritableDataPath, AssetPathCache.Instance.GetBundlePath(name));
            Assert.StartsWith(AssetConfig.InstallDataPath, AssetPathCache.Instance.GetBundlePath("bravo.ab"));
            // bravo was loaded as well but is absent here, which shows that it came from the
            // install folder without a request.
            Assert.Equal(["alpha.ab", "charlie.ab", "echo.ab", "foxtrot.ab"], BundleRequests());
            // One row for each of the four downloaded bundles; the installed ones add none.
            Assert.Equal(4, CountRows());
        }
        finally
        {
            // The singletons are stopped and emptied even after a failed assertion, so nothing of
            // this start leaks into the next one.
            AssetManager.Instance.Stop(false);
            AssetCacheManager.Instance.ClearAllCache();
            engine.Dispose();
        }

        // The next start: fresh managers over the same writable folder.
        mRequests.Clear();
        engine = StartClient();
        try
        {
            Assert.Empty(CompareWithServer(engine));
            var finished = new List<bool>();
            AssetManager.Instance.LoadAssetAsync("echo.ab", "note", true, (_, ok) => finished.Add(ok));
            Until(engine, () => finished.Count == 1);
            Assert.Equal("echo v2, longer", AssetManager.Instance.GetTextAsset("echo.ab", "note")!.Text);
            Assert.Empty(BundleRequests());
        }
        finally
        {
            AssetManager.Instance.Stop(false);
            AssetCacheManager.Instance.ClearAllCache();
            engine.Dispose();
        }
    }

    /// <summary>
    /// The second field of a log line is the request path, so "/android/alpha.ab" becomes
    /// "alpha.ab". Sorting makes the result independent of the download order, while a repeated
    /// request would still show up as a duplicate.
    /// </summary>
    List<string> BundleRequests() =>
        mRequests.Select(r => r.Split(' ')[1]).Where(p => p.EndsWith(".ab")).Select(p => p["/android/".Length..]).Order(StringComparer.Ordinal).ToList();

    long CountRows()
    {
        // Without pooling the database file is released when the connection is disposed, so it
        // does not stay open for the next start or the cleanup.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(Writable, "game2.vdb")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM ResInfo";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Turns the server's log into queue entries, one for each WriteLine of a string.
    /// </summary>
    sealed class RequestLog(ConcurrentQueue<string> lines) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) { if (value != null) lines.Enqueue(value); }
    }

    /// <summary>
    /// Gives the managers one update per engine step, in place of a game's own main loop.
    /// </summary>
    sealed class AssetDriver : Behaviour
    {
        protected override void Update()
        {
            AssetManager.Instance.Update();
            AssetCacheManager.Instance.Update();
        }
    }
}
