using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Navigation;

namespace Vorsk.Benchmarks.Navigation;

/// <summary>
/// Path queries between seeded random pairs of walkable points on the 256 m map with 2,000 obstacles: the mesh
/// answers 10,000 queries per invocation, the grid A* over the same 0.5 m cells the first 300 of the same pairs; both
/// report the time of one query, so the ratio is the speed-up. Target: the mesh at least 20 times faster.
/// </summary>
[MemoryDiagnoser]
public class NavPathBenchmarks
{
    const int Queries = 10_000;
    const int GridQueries = 300;

    NavMesh _mesh = null!;
    GridAStar _grid = null!;
    readonly NavMeshPath _path = new();
    (Vector3 A, Vector3 B)[] _pairs = [];
    (int X0, int Z0, int X1, int Z1)[] _cells = [];

    [GlobalSetup]
    public void SetUp()
    {
        var (sources, boxes) = NavBenchMap.Make();
        _mesh = new NavMesh(NavBenchMap.Build(sources, parallel: true));
        var walkable = NavBenchMap.Walkable(boxes, out int size);
        _grid = new GridAStar(walkable, size);
        float cs = NavBenchMap.Settings.CellSize;
        var random = new Random(3);
        _pairs = new (Vector3, Vector3)[Queries];
        _cells = new (int, int, int, int)[Queries];
        for (int i = 0; i < Queries; i++)
        {
            int x0, z0, x1, z1;
            do { x0 = random.Next(size); z0 = random.Next(size); } while (!_grid.IsWalkable(x0, z0));
            do { x1 = random.Next(size); z1 = random.Next(size); } while (!_grid.IsWalkable(x1, z1));
            _cells[i] = (x0, z0, x1, z1);
            _pairs[i] = (new Vector3((x0 + 0.5f) * cs, 0, (z0 + 0.5f) * cs), new Vector3((x1 + 0.5f) * cs, 0, (z1 + 0.5f) * cs));
        }
        for (int i = 0; i < 100; i++) _mesh.CalculatePath(_pairs[i].A, _pairs[i].B, NavArea.AllAreas, _path);
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public float NavMeshPaths()
    {
        float total = 0;
        for (int i = 0; i < Queries; i++)
            if (_mesh.CalculatePath(_pairs[i].A, _pairs[i].B, NavArea.AllAreas, _path)) total += _path.Corners.Count;
        return total;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = GridQueries)]
    public float GridAStarPaths()
    {
        float total = 0;
        for (int i = 0; i < GridQueries; i++)
        {
            var (x0, z0, x1, z1) = _cells[i];
            total += _grid.Search(x0, z0, x1, z1);
        }
        return total;
    }
}
