using BenchmarkDotNet.Attributes;
using VorskClient;

namespace Vorsk.Benchmarks.Client;

/// <summary>
/// Steady-state cost of one request/release cycle on an asset that is already loaded: through the cache
/// (another user holds the entry; or this is the entry's only user, so the release starts its hold time),
/// and straight through the asset manager (another request holds the bundle; the cycle's task starts in one
/// step and ends, with delivery, in the next). Baseline: the two per-frame steps with nothing to do.
/// Target: no allocation per cycle (request records, tasks and list nodes come from pools).
/// </summary>
[MemoryDiagnoser]
public class AssetRequestCycleBenchmarks
{
    AssetBenchWorld mWorld = null!;
    AssetManager mManager = null!;
    AssetCacheManager mCache = null!;
    AssetCacheManager.RequestCallBack mOnCache = null!;
    Action<int, bool> mOnManager = null!;
    int mDelivered;

    [GlobalSetup]
    public void Setup()
    {
        mWorld = new AssetBenchWorld(bundleCount: 2, assetsPerBundle: 2);
        mManager = mWorld.Manager;
        mCache = mWorld.Cache;
        mOnCache = (_, _) => mDelivered++;
        mOnManager = (_, _) => mDelivered++;

        // b0/a0 held by a permanent cache user, b1/a0 by a permanent manager request; b0/a1 cached alone.
        mCache.LoadAsset("b0.ab", "a0", 1000f, mOnCache);
        int alone = mCache.LoadAsset("b0.ab", "a1", 1000f, mOnCache);
        mManager.LoadAssetAsync("b1.ab", "a0", false, mOnManager);
        while (mDelivered < 3)
        {
            mManager.Update();
            mCache.Update();
            mWorld.Engine.Step();
            Thread.Sleep(1);
        }
        mCache.Unload(alone);
        // Warm the pools and the release list once.
        for (int i = 0; i < 4; i++)
        {
            CacheCycleWithAnotherUser();
            CacheCycleOfTheOnlyUser();
            ManagerCycle();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => mWorld.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleFrameSteps()
    {
        mManager.Update();
        mCache.Update();
    }

    [Benchmark]
    public void CacheCycleWithAnotherUser()
    {
        int id = mCache.LoadAsset("b0.ab", "a0", 1000f, mOnCache);
        mCache.Update();
        mCache.Unload(id);
    }

    [Benchmark]
    public void CacheCycleOfTheOnlyUser()
    {
        int id = mCache.LoadAsset("b0.ab", "a1", 1000f, mOnCache);
        mCache.Update();
        mCache.Unload(id);
    }

    [Benchmark]
    public void ManagerCycle()
    {
        int id = mManager.LoadAssetAsync("b1.ab", "a0", false, mOnManager);
        mManager.Update();
        mManager.Update();
        mManager.UnLoad(id);
    }
}
