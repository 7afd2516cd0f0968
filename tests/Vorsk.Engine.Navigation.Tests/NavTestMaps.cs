using System.Numerics;

namespace Vorsk.Engine.Navigation.Tests;

/// <summary>Small maps made of floors and box obstacles, and the walkable cells a built mesh ended up with.</summary>
internal static class NavTestMaps
{
    public static NavMeshBuildSettings Settings(int tileSize = 32) => new()
    {
        AgentRadius = 0.5f, AgentHeight = 2f, StepHeight = 0.4f, MaxSlope = 45f, CellSize = 0.25f, CellHeight = 0.1f, TileSize = tileSize,
    };

    public static List<NavMeshBuildSource> Floor(float size) => new() { NavMeshBuildSource.Quad(0, 0, size, size, 0) };

    public static NavMesh Build(List<NavMeshBuildSource> sources, float size, NavMeshBuildSettings? settings = null, float height = 10) =>
        new(NavMeshBuilder.Build(sources, new Vector3(0, -1, 0), new Vector3(size, height, size), settings ?? Settings()));

    /// <summary>Whether some polygon stands on the cell under (x, z) at about height y.</summary>
    public static bool Walkable(NavMeshData data, int gx, int gz, float y = 0)
    {
        int size = data.Settings.TileSize;
        var tile = data.GetTile(gx / size, gz / size);
        if (tile is null || gx < 0 || gz < 0) return false;
        int cell = gx % size + gz % size * size;
        for (int i = tile.CellStart[cell], end = i + tile.CellCount[cell]; i < end; i++)
            if (MathF.Abs(tile.CellY[i] - y) < 0.5f) return true;
        return false;
    }
}
