/*
 * Times two ways of fetching the same files over HTTP from a server run in this process. Setup
 * writes the random files into the served folder and records each one's name, URL and checksum in
 * a list that both benchmarks read. Each benchmark writes to its own subfolder, plain or managed,
 * and both are emptied before every iteration. Cleanup closes the client and the server before it
 * deletes the folder tree.
 */
using BenchmarkDotNet.Attributes;
using Vorsk.Core.Download;
using Vorsk.Core.Hashing;
using Vorsk.Tools.Servers;

namespace Vorsk.Benchmarks.Core;

/// <summary>
/// 200 bundles of 1 MiB from the local resource server: the download manager's two worker loops (size and
/// checksum checks, temporary file, rename into place) against plain HttpClient with two parallel requests
/// copying the bodies to files without any check (baseline).
/// </summary>
public class DownloadBenchmarks
{
    const int FileCount = 200;
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes, so one operation moves 200 MiB; the managed run also
    /// passes this as the expected size.
    /// </summary>
    const int FileSize = 1 << 20;
    string _folder = "";
    ResourceServer _server = null!;
    HttpClient _http = null!;
    (string Name, string Url, ulong Crc)[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("vorsk-dl-bench-").FullName;
        var serverDir = Path.Combine(_folder, "server", "android");
        Directory.CreateDirectory(serverDir);
        var random = new Random(1);
        var bytes = new byte[FileSize];
        _server = ResourceServer.StartAsync(Path.Combine(_folder, "server"), 0).GetAwaiter().GetResult();
        _files = new (string, string, ulong)[FileCount];
        for (int i = 0; i < FileCount; i++)
        {
            // The buffer is reused, so the file and its checksum must both be taken before the
            // next pass overwrites it.
            random.NextBytes(bytes);
            var name = $"bundle{i:D3}.ab";
            File.WriteAllBytes(Path.Combine(serverDir, name), bytes);
            _files[i] = (name, _server.BaseUrl + "android/" + name, Crc32.Compute(bytes, bytes.Length, Crc32.StartValue));
        }
        Directory.CreateDirectory(Path.Combine(_folder, "plain"));
        Directory.CreateDirectory(Path.Combine(_folder, "managed"));
        _http = new HttpClient();
    }

    /// <summary>Both sides start each run with empty target folders.</summary>
    [IterationSetup]
    public void EmptyTargets()
    {
        // Runs outside the measured time, so the deletions don't count towards either result.
        foreach (var folder in new[] { "plain", "managed" })
            foreach (var file in Directory.GetFiles(Path.Combine(_folder, folder)))
                File.Delete(file);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void HttpClientTwoParallelUnchecked()
    {
        // Starts at -1 because Increment returns the new value: the lanes share out indexes 0 to
        // 199, each taken once, and stop on reading 200 and 201.
        int next = -1;
        var lanes = Enumerable.Range(0, 2).Select(_ => Task.Run(async () =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < FileCount;)
            {
                await using var body = await _http.GetStreamAsync(_files[i].Url);
                await using var file = File.Create(Path.Combine(_folder, "plain", _files[i].Name));
                await body.CopyToAsync(file);
            }
        })).ToArray();
        Task.WaitAll(lanes);
    }

    [Benchmark]
    public void DownloadManagerTwoLoopsChecked()
    {
        using var manager = new DownloadManager();
        int done = 0, failed = 0;
        // A failure also counts as done; otherwise one failed file would keep the wait loop below
        // from ending.
        manager.SetCallback((_, success) => { done++; if (!success) failed++; });
        manager.Start();
        var workers = Enumerable.Range(0, 2).Select(_ => new Thread(manager.UpdateThread)).ToArray();
        foreach (var worker in workers) worker.Start();
        foreach (var (name, url, crc) in _files)
            manager.AddTask(name, url, Path.Combine(_folder, "managed", name), FileSize, crc);
        while (done < FileCount)
        {
            manager.Update();
            Thread.Sleep(1);
        }
        // Must come before the joins, which block until both worker loops return.
        manager.StopThread();
        foreach (var worker in workers) worker.Join();
        // Throwing keeps a run with missing files from passing as a valid time.
        if (failed > 0) throw new InvalidOperationException($"{failed} downloads failed");
    }
}
