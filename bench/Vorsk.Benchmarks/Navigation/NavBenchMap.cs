using System.Numerics;
using Vorsk.Engine.Navigation;

namespace Vorsk.Benchmarks.Navigation;

/// <summary>
/// The benchmark map: 256 m × 256 m of flat ground with 2,000 boxes (1 to 4 m a side, 2 m high) at seeded random
/// places, the build settings of the benchmarks (0.5 m cells, 64-cell tiles: 8 × 8 tiles) and the walkable grid
/// of the same cells for the grid search (a cell is walkable when its centre is farther than the agent radius from
/// every box).
/// </summary>
internal static class NavBenchMap
{
    public const float Size = 256f;
    public const int Obstacles = 2000;

    public static NavMeshBuildSettings Settings => new() { CellSize = 0.5f, CellHeight = 0.1f, TileSize = 64, AgentRadius = 0.5f };

    public static (List<NavMeshBuildSource> Sources, List<(Vector3 Min, Vector3 Max)> Boxes) Make(int seed = 11)
    {
        var random = new Random(seed);
        var sources = new List<NavMeshBuildSource> { NavMeshBuildSource.Quad(0, 0, Size, Size, 0) };
        var boxes = new List<(Vector3, Vector3)>();
        for (int i = 0; i < Obstacles; i++)
        {
            float w = 1 + random.NextSingle() * 3, d = 1 + random.NextSingle() * 3;
            float x = random.NextSingle() * (Size - w), z = random.NextSingle() * (Size - d);
            var min = new Vector3(x, 0, z);
            var max = new Vector3(x + w, 2, z + d);
            sources.Add(NavMeshBuildSource.Box(min, max));
            boxes.Add((min, max));
        }
        return (sources, boxes);
    }

    public static NavMeshData Build(List<NavMeshBuildSource> sources, bool parallel) =>
        NavMeshBuilder.Build(sources, new Vector3(0, -1, 0), new Vector3(Size, 5, Size), Settings, parallel);

    public static bool[] Walkable(List<(Vector3 Min, Vector3 Max)> boxes, out int cells)
    {
        var s = Settings;
        cells = (int)(Size / s.CellSize);
        var grid = new bool[cells * cells];
        Array.Fill(grid, true);
        float r = s.AgentRadius;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                float cx = (x + 0.5f) * s.CellSize, cz = (z + 0.5f) * s.CellSize;
                if (cx < r || cz < r || cx > Size - r || cz > Size - r) grid[x + z * cells] = false;
            }
        foreach (var (min, max) in boxes)
        {
            int x0 = Math.Max(0, (int)((min.X - r) / s.CellSize)), x1 = Math.Min(cells - 1, (int)((max.X + r) / s.CellSize));
            int z0 = Math.Max(0, (int)((min.Z - r) / s.CellSize)), z1 = Math.Min(cells - 1, (int)((max.Z + r) / s.CellSize));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float cx = (x + 0.5f) * s.CellSize, cz = (z + 0.5f) * s.CellSize;
                    float dx = MathF.Max(0, MathF.Max(min.X - cx, cx - max.X)), dz = MathF.Max(0, MathF.Max(min.Z - cz, cz - max.Z));
                    if (dx * dx + dz * dz < r * r) grid[x + z * cells] = false;
                }
        }
        return grid;
    }
}
