using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using VorskClient;

namespace Vorsk.Benchmarks.Client;

/// <summary>
/// Main-thread work of one frame while the file-list comparison of <see cref="FileListCompareBenchmarks"/>
/// runs on its worker (restarted whenever it ends), against the same frame with no comparison running
/// (baseline). A frame polls the comparison, looks up 20 download entries and resolves 5 bundle paths from
/// the database, whose connection lock the worker takes for every line. Percentiles and the longest frame are printed
/// at the end of each run.
/// </summary>
public class FileListCompareFrameBenchmarks
{
    FileListFixture mFixture = null!;
    AssetDownloadManager mIdle = null!;
    AssetDownloadManager? mRunning;
    readonly Stopwatch mWatch = new();
    readonly List<double> mFrameMs = new();
    int mFrame;

    [GlobalSetup]
    public void Setup()
    {
        mFixture = new FileListFixture();
        mIdle = new AssetDownloadManager();
        mFixture.CompareOnce(0);
        mIdle.StartCompareFileList(mFixture.FileList);
        while (!mIdle.IsCompaireFileListFinish()) Thread.Sleep(1);
        mIdle.StopCompareFileList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mRunning?.StopCompareFileList();
        if (mFrameMs.Count > 1000)
        {
            // The first frames pay for compiling the code paths; the rest is the steady state.
            var steady = mFrameMs.Skip(1000).Order().ToArray();
            Console.WriteLine($"// frames during comparison: {steady.Length}, 99th percentile {steady[(int)(steady.LongLength * 99 / 100)]:F3} ms, " +
                $"99.9th {steady[(int)(steady.LongLength * 999 / 1000)]:F3} ms, longest {steady[^1]:F3} ms, over 1 ms: {steady.Count(ms => ms > 1)}");
        }
        mFixture.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int FrameWithoutComparison() => Frame(mIdle);

    [Benchmark]
    public int FrameDuringComparison()
    {
        if (mRunning == null || mRunning.IsCompaireFileListFinish())
        {
            mRunning?.StopCompareFileList();
            mRunning = mFixture.Start(0);
        }
        mWatch.Restart();
        int result = Frame(mRunning);
        mFrameMs.Add(mWatch.Elapsed.TotalMilliseconds);
        return result;
    }

    int Frame(AssetDownloadManager manager)
    {
        int found = manager.IsCompaireFileListFinish() ? 1 : 0;
        manager.Update();
        for (int i = 0; i < 20; i++)
            if (manager.GetDownloadInfo(FileListFixture.BundleName(mFrame * 20 + i)) != null) found++;
        var cache = AssetPathCache.Instance;
        for (int i = 0; i < 5; i++)
        {
            cache.ClearPathCache();
            found += cache.GetBundlePath(FileListFixture.BundleName((mFrame * 5 + i) % FileListCompareBenchmarks.LineCount)).Length;
        }
        mFrame = (mFrame + 1) % 4000;
        return found;
    }
}
