using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Navigation;

namespace Vorsk.Benchmarks.Navigation;

/// <summary>
/// Builds the navigation mesh of the 256 m × 256 m map with 2,000 obstacles (<see cref="NavBenchMap"/>), its 64
/// tiles one after another (the baseline) against in parallel on every core.
/// </summary>
public class NavMeshBuildBenchmarks
{
    List<NavMeshBuildSource> _sources = [];

    [GlobalSetup]
    public void SetUp() => _sources = NavBenchMap.Make().Sources;

    [Benchmark(Baseline = true)]
    public NavMeshData SingleThreaded() => NavBenchMap.Build(_sources, parallel: false);

    [Benchmark]
    public NavMeshData ParallelTiles() => NavBenchMap.Build(_sources, parallel: true);
}
