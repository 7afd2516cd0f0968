/*
 * Drives the flat DownloadManager_ functions through a real transfer and through shutdown. Worker
 * threads sit in UpdateThread and do the downloading, while the test thread calls Update to
 * receive completions. The calls go create, set callback, start, run the loops, then StopThread,
 * join, Stop and Destroy. GlobalCleanup acts on every live manager in the process, so these tests
 * run in a collection of their own.
 */
namespace Vorsk.Core.Tests.Download;

/// <summary>The flat DownloadManager_ family as the framework drives it. Not parallel: GlobalCleanup frees every manager.</summary>
[Collection(nameof(DownloadEntryPointCollection))]
public class DownloadEntryPointTests
{
    [Fact]
    public async Task Create_start_two_loops_download_into_new_folders_then_stop_and_destroy()
    {
        await using var server = new ScriptedHttpServer();
        var folder = Directory.CreateTempSubdirectory("vorsk-dl-").FullName;
        var body = DownloadRig.RandomBytes(70_000, 11);
        server.Route("/android/ui/main.ab", Replies.File(body));
        var done = new List<(string, bool)>();

        NativeCore.DownloadManager_GlobalInit();
        nint p = NativeCore.DownloadManager_Create();
        Assert.NotEqual(0, p);
        // Completions are delivered inside Update, which this test calls on its own thread, so the
        // plain list needs no lock.
        NativeCore.DownloadManager_SetDownloadCallBack(p, (name, ok) => done.Add((name, ok)));
        NativeCore.DownloadManager_Start(p);
        var workers = Enumerable.Range(0, 2).Select(_ => new Thread(() => NativeCore.DownloadManager_UpdateThread(p))).ToList();
        workers.ForEach(w => w.Start());

        // The "ui" folder does not exist yet, so the download has to create it before it can
        // write.
        var savePath = Path.Combine(folder, "ui", "main.ab");
        NativeCore.DownloadManager_AddTask(p, "ui/main", server.Url("/android/ui/main.ab"), savePath, (uint)body.Length, DownloadRig.Checksum(body));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (done.Count == 0 && clock.Elapsed < DownloadRig.Patience)
        {
            NativeCore.DownloadManager_Update(p);
            Thread.Sleep(5);
        }

        Assert.Equal([("ui/main", true)], done);
        Assert.Equal(1f, NativeCore.DownloadManager_GetProgress(p, "ui/main"));
        Assert.Equal(body, File.ReadAllBytes(savePath));

        // The joins return only because StopThread ends both UpdateThread loops first; the handle
        // is destroyed after no thread uses it.
        NativeCore.DownloadManager_StopThread(p);
        Assert.All(workers, w => Assert.True(w.Join(DownloadRig.Patience)));
        NativeCore.DownloadManager_Stop(p);
        NativeCore.DownloadManager_Destroy(p);

        // A destroyed handle is inert.
        NativeCore.DownloadManager_Update(p);
        NativeCore.DownloadManager_AddTask(p, "x", server.Url("/x"), Path.Combine(folder, "x"), 1, 0);
        Assert.Equal(0f, NativeCore.DownloadManager_GetProgress(p, "ui/main"));
        NativeCore.DownloadManager_GlobalCleanup();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void GlobalCleanup_ends_the_loops_of_managers_still_alive()
    {
        nint p = NativeCore.DownloadManager_Create();
        NativeCore.DownloadManager_Start(p);
        var worker = new Thread(() => NativeCore.DownloadManager_UpdateThread(p));
        worker.Start();

        // Neither StopThread nor Destroy has been called, so cleanup alone must end the loop, even
        // if the worker has yet to enter it.
        NativeCore.DownloadManager_GlobalCleanup();

        Assert.True(worker.Join(DownloadRig.Patience));
        Assert.Equal(0f, NativeCore.DownloadManager_GetProgress(p, "any"));
    }
}

[CollectionDefinition(nameof(DownloadEntryPointCollection), DisableParallelization = true)]
public class DownloadEntryPointCollection;
