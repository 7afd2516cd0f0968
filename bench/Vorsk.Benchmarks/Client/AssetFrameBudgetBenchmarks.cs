using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using VorskClient;

namespace Vorsk.Benchmarks.Client;

/// <summary>
/// 10,000 cache requests over 200 bundles (10 assets each, 5 users per asset) issued at once, then frames
/// until every request was delivered; the baseline issues one request per bundle. A third case issues the
/// 10,000 requests on assets already loaded (held by earlier users), so that all of them are due for delivery
/// in the same frame and the cache's delivery budget spreads them over frames. Each frame the host's
/// two asset steps are timed on the main thread: <see cref="AssetManager.Update"/> (task walk, budget 2 ms,
/// then delivery, 1 ms) and <see cref="AssetCacheManager.Update"/> (delivery, 2 ms). The target is that no
/// frame spends more than 5.5 ms in the two. After the run, the worst frame of each case is printed
/// ("asset frame budget: ..."), over the second half of the runs and over all of them; the first runs include
/// compiling the code (and the tiered compiler's later recompilations pause the main thread too), which shows
/// as frames of several milliseconds that have nothing to do with the budgets.
/// </summary>
public class AssetFrameBudgetBenchmarks
{
    const int BundleCount = 200;
    const int AssetsPerBundle = 10;
    const int UsersPerAsset = 5;

    AssetBenchWorld mWorld = null!;
    int mDelivered;
    AssetCacheManager.RequestCallBack mOnDelivered = null!;
    readonly List<int> mIds = new(BundleCount * AssetsPerBundle * UsersPerAsset);

    readonly Dictionary<string, List<FrameStats>> mRuns = new();

    /// <summary>Worst frames of a run; <see cref="MaxFrameMsWithoutGc"/> leaves out frames in which a garbage collection ran.</summary>
    public record struct FrameStats(int Requests, int Frames, double MaxManagerMs, double MaxCacheMs, double MaxFrameMs, int FramesOverBudget,
        double MaxFrameMsWithoutGc, int FramesOverBudgetWithoutGc, int FramesWithGc);

    [GlobalSetup]
    public void Setup()
    {
        mWorld = new AssetBenchWorld(BundleCount, AssetsPerBundle);
        mOnDelivered = (_, _) => mDelivered++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (name, runs) in mRuns)
        {
            Console.WriteLine($"// asset frame budget: {name}, last {runs.Count / 2} runs: {Worst(runs.Skip(runs.Count - runs.Count / 2))}");
            Console.WriteLine($"// asset frame budget: {name}, all {runs.Count} runs: {Worst(runs)}");
        }
        mWorld.Dispose();
    }

    [IterationSetup]
    public void Fresh() => mWorld.Reset();

    [Benchmark(Baseline = true)]
    public FrameStats OneRequestPerBundle() => Keep(nameof(OneRequestPerBundle), Run(1, 1));

    [Benchmark]
    public FrameStats TenThousandRequests() => Keep(nameof(TenThousandRequests), Run(AssetsPerBundle, UsersPerAsset));

    [Benchmark]
    public FrameStats TenThousandRequestsOnLoadedAssets()
    {
        Run(AssetsPerBundle, 1, release: false);
        var held = mIds.ToArray();
        var stats = Run(AssetsPerBundle, UsersPerAsset);
        foreach (int id in held) mWorld.Cache.Unload(id);
        return Keep(nameof(TenThousandRequestsOnLoadedAssets), stats);
    }

    FrameStats Keep(string name, FrameStats stats)
    {
        if (!mRuns.TryGetValue(name, out var runs)) mRuns[name] = runs = new();
        runs.Add(stats);
        return stats;
    }

    static FrameStats Worst(IEnumerable<FrameStats> runs)
    {
        var all = runs.ToList();
        var worst = all.MaxBy(r => r.MaxFrameMs);
        worst.MaxManagerMs = all.Max(r => r.MaxManagerMs);
        worst.MaxCacheMs = all.Max(r => r.MaxCacheMs);
        worst.FramesOverBudget = all.Sum(r => r.FramesOverBudget);
        worst.MaxFrameMsWithoutGc = all.Max(r => r.MaxFrameMsWithoutGc);
        worst.FramesOverBudgetWithoutGc = all.Sum(r => r.FramesOverBudgetWithoutGc);
        worst.FramesWithGc = all.Sum(r => r.FramesWithGc);
        return worst;
    }

    FrameStats Run(int assets, int users, bool release = true)
    {
        var cache = mWorld.Cache;
        mDelivered = 0;
        mIds.Clear();
        for (int u = 0; u < users; u++)
            for (int b = 0; b < BundleCount; b++)
                for (int a = 0; a < assets; a++)
                    mIds.Add(cache.LoadAsset(AssetBenchWorld.BundleName(b), AssetBenchWorld.AssetName(a), 30f, mOnDelivered));

        var stats = new FrameStats { Requests = mIds.Count };
        var manager = mWorld.Manager;
        while (mDelivered < mIds.Count && stats.Frames < 200_000)
        {
            int gcs = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            manager.Update();
            long t1 = Stopwatch.GetTimestamp();
            cache.Update();
            long t2 = Stopwatch.GetTimestamp();
            double managerMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            double cacheMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            stats.MaxManagerMs = Math.Max(stats.MaxManagerMs, managerMs);
            stats.MaxCacheMs = Math.Max(stats.MaxCacheMs, cacheMs);
            stats.MaxFrameMs = Math.Max(stats.MaxFrameMs, managerMs + cacheMs);
            if (managerMs + cacheMs > 5.5) stats.FramesOverBudget++;
            if (GC.CollectionCount(0) != gcs) stats.FramesWithGc++;
            else
            {
                stats.MaxFrameMsWithoutGc = Math.Max(stats.MaxFrameMsWithoutGc, managerMs + cacheMs);
                if (managerMs + cacheMs > 5.5) stats.FramesOverBudgetWithoutGc++;
            }
            stats.Frames++;
            // The rest of the frame: the engine hands over finished loads.
            mWorld.Engine.Step();
        }
        if (release)
            foreach (int id in mIds) cache.Unload(id);
        return stats;
    }
}
