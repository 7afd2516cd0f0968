/*
 * Plays the sample game in separate player processes against a resource server that runs in the
 * test process. InitializeAsync starts the server first, because its address has to be written
 * into the game copy before the two builds are made from it. Play then starts the player on the
 * first build, and the test judges each run by its log lines and by the requests the server
 * recorded. The runs share one writable folder, so their order matters: the second relies on what
 * the first downloaded, and the third on both that and the stopped server.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Vorsk.Integration.Tests.Player;
using Vorsk.Integration.Tests.Sample;
using Vorsk.Tools.Servers;

namespace Vorsk.Integration.Tests.Update;

/// <summary>
/// The sample game's resource-update step, played by the headless player: a build of game/ pointed at a
/// resource server that offers a newer build, started three times (update, up to date, server gone).
/// </summary>
public sealed class SampleGameUpdateTests : IAsyncLifetime
{
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "vorsk-sample-update", Guid.NewGuid().ToString("N"));
    readonly ConcurrentQueue<string> mRequests = new();
    ResourceServer? mServer;

    string Game => Path.Combine(mRoot, "game");
    string Writable => Path.Combine(mRoot, "writable");

    public async Task InitializeAsync()
    {
        // The served folder is created empty, so that the server can start; the second build below
        // fills it through its "--out" folder.
        string served = Path.Combine(mRoot, "v2", "server");
        Directory.CreateDirectory(served);
        mServer = await ResourceServer.StartAsync(served, 0, new RequestLog(mRequests));

        SampleGameCopy.Make(Vorsk.Player.SampleGame.Find(AppContext.BaseDirectory)!, Game,
            new Dictionary<string, object> { ["UpdateResEnable"] = true, ["res_url"] = mServer.BaseUrl });

        Assert.Equal(0, Vorsk.Tools.Program.Main(["build", Game, "--out", Path.Combine(mRoot, "v1")]));
        // One text file changes between the builds, so the test expects exactly one bundle,
        // sample.ab, to differ.
        File.AppendAllText(Path.Combine(Game, "Assets", "Resources", "sample", "greeting.txt"), " (updated)");
        Assert.Equal(0, Vorsk.Tools.Program.Main(["build", Game, "--out", Path.Combine(mRoot, "v2")]));
    }

    public async Task DisposeAsync()
    {
        // mServer is null when the test has already stopped the server itself, and also when the
        // setup failed before starting it.
        if (mServer != null) await mServer.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(mRoot, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Runs the player once for 300 frames and returns its trimmed output lines. The install data
    /// is the first build on every call and "--game" names an empty folder, so scripts and assets
    /// have to come from the build or the writable folder. A nonzero exit code, an error line or a
    /// missing quit line fails the test here.
    /// </summary>
    List<string> Play()
    {
        var result = PlayerProcess.Run("--headless", "--frames", "300", "--game", Directory.CreateDirectory(Path.Combine(mRoot, "no-plain-scripts")).FullName,
            "--install-data", Path.Combine(mRoot, "v1", "install"), "--writable-data", Writable);
        Assert.True(result.ExitCode == 0, result.Output);
        var lines = result.Output.Split('\n').Select(l => l.Trim()).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
        Assert.Contains("[info] sample game: quit after 300 frames", lines);
        return lines;
    }

    /// <summary>
    /// The space after ".ab" matches a path that ends there and is followed by another field. The
    /// order and any repeats are kept, so a bundle fetched twice would fail the comparison.
    /// </summary>
    List<string> BundleRequests() => mRequests.Where(r => r.Contains(".ab ")).Select(r => r.Split(' ')[1]).ToList();

    [Fact]
    public void The_game_downloads_the_changed_bundle_once_and_plays_without_a_server()
    {
        var first = Play();
        Assert.Contains(first, l => l.StartsWith("[info] resource update: 1 bundle, ") && l.EndsWith(" to download"));
        Assert.Contains("[info] resource update: done, 1 bundle updated", first);
        Assert.DoesNotContain("[info] resource update: up to date", first);
        Assert.Equal(["/android/sample.ab"], BundleRequests());
        // The loading screen is the package's panel, and its bar's fill ends where the download did.
        Assert.Contains("[info] resource update: loading panel shown", first);
        Assert.Contains("[info] resource update: loading panel closed with the bar at 100%", first);
        Assert.DoesNotContain(first, l => l.Contains("the loading package did not load"));
        // The downloaded bundle must also be recorded in the client's database, under its plain
        // file name.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(Writable, "game2.vdb")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT FilePath FROM ResInfo WHERE BundleName='sample.ab'";
            Assert.Equal("sample.ab", command.ExecuteScalar());
        }

        // Emptied so that the requests seen below belong to the second run alone.
        mRequests.Clear();
        var second = Play();
        Assert.Contains("[info] resource update: up to date", second);
        Assert.DoesNotContain(second, l => l.Contains("to download"));
        Assert.Empty(BundleRequests());

        // Stopped before the third run so that the address in the build no longer answers. The
        // field is set to null to keep DisposeAsync from disposing the server a second time.
        mServer!.DisposeAsync().AsTask().Wait();
        mServer = null;
        var third = Play();
        Assert.Contains("[info] resource update: resource server not reachable: playing with what is installed", third);
    }

    sealed class RequestLog(ConcurrentQueue<string> lines) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) { if (value != null) lines.Enqueue(value); }
    }
}
