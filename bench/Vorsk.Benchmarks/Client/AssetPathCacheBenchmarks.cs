using BenchmarkDotNet.Attributes;
using VorskClient;
using EngineApplication = Vorsk.Engine.Core.Application;

namespace Vorsk.Benchmarks.Client;

/// <summary>
/// Bundle path resolution over 1000 downloaded bundles: a database lookup per call (the memo cleared each
/// time, baseline) against the memo, and the per-call checksum query the comparison worker makes, which
/// pays for the connection lock on every statement.
/// </summary>
[MemoryDiagnoser]
public class AssetPathCacheBenchmarks
{
    const int BundleCount = 1000;
    string mRoot = "";
    string[] mNames = [];
    AssetPathCache mCache = null!;

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "vorsk-bench-" + Guid.NewGuid().ToString("N"));
        EngineApplication.InstallDataPath = Path.Combine(mRoot, "install");
        EngineApplication.WritableDataPath = Path.Combine(mRoot, "writable");
        Directory.CreateDirectory(EngineApplication.WritableDataPath);
        Vorsk.Engine.Core.Log.Enabled = false;

        mNames = Enumerable.Range(0, BundleCount).Select(i => "ui/panel" + i + ".ab").ToArray();
        mCache = new AssetPathCache();
        mCache.InitDB();
        foreach (var name in mNames) mCache.UpdateDBCache(name, "dl/" + name, "123456", 16, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mCache.Clear();
        Directory.Delete(mRoot, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = BundleCount)]
    public int PathFromDatabase()
    {
        int length = 0;
        foreach (var name in mNames)
        {
            mCache.ClearPathCache();
            length += mCache.GetBundlePath(name).Length;
        }
        return length;
    }

    [Benchmark(OperationsPerInvoke = BundleCount)]
    public int PathFromMemo()
    {
        int length = 0;
        foreach (var name in mNames) length += mCache.GetBundlePath(name).Length;
        return length;
    }

    [Benchmark(OperationsPerInvoke = BundleCount)]
    public int ChecksumQuery()
    {
        int length = 0;
        foreach (var name in mNames) length += mCache.GetFileCrc(name)!.Length;
        return length;
    }
}
