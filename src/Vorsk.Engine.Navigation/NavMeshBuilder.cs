/*
 * Divides the bounds into a row-major grid of square tiles, picks the sources near each tile and
 * has TileBuilder turn them into a NavTile. Build covers the whole grid, RebuildTile one tile of a
 * finished mesh, and both end in NavMeshData.SetTiles, which joins the new tiles to their
 * neighbours. SourcesPerTile and Overlapping choose sources by x/z bounds with the same margin;
 * change it in both, or a rebuilt tile sees different geometry than a full build.
 */
using System.Numerics;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// Builds navigation meshes from source triangles: every tile of the bounds is voxelised, filtered by slope, step
/// height and clearance, eroded by the agent radius and covered by convex polygons; tiles build on all cores
/// unless asked otherwise, and one tile can be rebuilt alone after a local change.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Builds the mesh of <paramref name="sources"/> inside [<paramref name="boundsMin"/>, <paramref name="boundsMax"/>].</summary>
    public static NavMeshData Build(IReadOnlyList<NavMeshBuildSource> sources, Vector3 boundsMin, Vector3 boundsMax, NavMeshBuildSettings? settings = null,
        bool parallel = true, CancellationToken cancel = default)
    {
        // The mesh keeps this copy and RebuildTile reads it again, so later changes to the
        // caller's settings cannot reach it.
        settings = (settings ?? new NavMeshBuildSettings()).Clone();
        settings.Validate();
        // Written as a negated test so that NaN bounds fail too; flat bounds (equal Y) pass.
        if (!(boundsMax.X > boundsMin.X && boundsMax.Z > boundsMin.Z && boundsMax.Y >= boundsMin.Y))
            throw new ArgumentException("the bounds are empty");
        float tileWorld = settings.TileSize * settings.CellSize;
        // Rounding up lets the last tile overhang the bounds: 40 m with default settings (64 *
        // 0.25 = 16 m per tile) gives 3 tiles.
        int tilesX = Math.Max(1, (int)MathF.Ceiling((boundsMax.X - boundsMin.X) / tileWorld));
        int tilesZ = Math.Max(1, (int)MathF.Ceiling((boundsMax.Z - boundsMin.Z) / tileWorld));
        var data = new NavMeshData(settings, boundsMin, boundsMax, tilesX, tilesZ);
        var tiles = new NavTile[tilesX * tilesZ];
        var perTile = SourcesPerTile(sources, data);
        void BuildOne(int i)
        {
            cancel.ThrowIfCancellationRequested();
            // Each call writes only its own slot, so parallel runs need no lock. With 3 tiles
            // along x, index 5 is tile (2, 1).
            tiles[i] = TileBuilder.Build(perTile[i], settings, boundsMin, boundsMax.Y, i % tilesX, i / tilesX);
        }
        if (parallel) Parallel.For(0, tiles.Length, new ParallelOptions { CancellationToken = cancel }, BuildOne);
        else for (int i = 0; i < tiles.Length; i++) BuildOne(i);
        // Joining reads neighbouring tiles, so it waits until every slot is filled; a cancelled
        // build throws before this.
        data.SetTiles(tiles);
        return data;
    }

    /// <summary>Builds tile (<paramref name="tileX"/>, <paramref name="tileZ"/>) again from <paramref name="sources"/> and puts it in place.</summary>
    public static void RebuildTile(NavMeshData data, IReadOnlyList<NavMeshBuildSource> sources, int tileX, int tileZ)
    {
        if ((uint)tileX >= (uint)data.TilesX || (uint)tileZ >= (uint)data.TilesZ) throw new ArgumentOutOfRangeException(nameof(tileX));
        // The result replaces the whole tile, so the sources must include the unchanged ones
        // around it.
        var tile = TileBuilder.Build(Overlapping(sources, data, tileX, tileZ), data.Settings, data.BoundsMin, data.BoundsMax.Y, tileX, tileZ);
        data.SetTiles(new[] { tile });
    }

    /// <summary>The tile that holds world point (<paramref name="x"/>, <paramref name="z"/>), clamped to the mesh.</summary>
    public static (int TileX, int TileZ) TileAt(NavMeshData data, float x, float z)
    {
        float size = data.TileWorldSize;
        return (Math.Clamp((int)MathF.Floor((x - data.BoundsMin.X) / size), 0, data.TilesX - 1),
                Math.Clamp((int)MathF.Floor((z - data.BoundsMin.Z) / size), 0, data.TilesZ - 1));
    }

    static List<NavMeshBuildSource>[] SourcesPerTile(IReadOnlyList<NavMeshBuildSource> sources, NavMeshData data)
    {
        var lists = new List<NavMeshBuildSource>[data.TilesX * data.TilesZ];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<NavMeshBuildSource>();
        // Geometry just beyond a tile's edge affects erosion inside it. Defaults give (2 + 2) *
        // 0.25 = 1 m.
        float margin = (data.Settings.RadiusCells + 2) * data.Settings.CellSize;
        float size = data.TileWorldSize;
        foreach (var source in sources)
        {
            var (min, max) = BoundsOf(source);
            // A source spanning x 15.5 to 17 from the minimum widens to 14.5 to 18 and lands in
            // tiles 0 and 1. One far outside gets an empty range and is dropped.
            int x0 = Math.Max(0, (int)MathF.Floor((min.X - margin - data.BoundsMin.X) / size));
            int x1 = Math.Min(data.TilesX - 1, (int)MathF.Floor((max.X + margin - data.BoundsMin.X) / size));
            int z0 = Math.Max(0, (int)MathF.Floor((min.Z - margin - data.BoundsMin.Z) / size));
            int z1 = Math.Min(data.TilesZ - 1, (int)MathF.Floor((max.Z + margin - data.BoundsMin.Z) / size));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) lists[x + z * data.TilesX].Add(source);
        }
        return lists;
    }

    static List<NavMeshBuildSource> Overlapping(IReadOnlyList<NavMeshBuildSource> sources, NavMeshData data, int tileX, int tileZ)
    {
        float margin = (data.Settings.RadiusCells + 2) * data.Settings.CellSize, size = data.TileWorldSize;
        // Tile 1 with default settings and a minimum of 0 covers 15 to 33.
        float minX = data.BoundsMin.X + tileX * size - margin, maxX = minX + size + 2 * margin;
        float minZ = data.BoundsMin.Z + tileZ * size - margin, maxZ = minZ + size + 2 * margin;
        var list = new List<NavMeshBuildSource>();
        foreach (var source in sources)
        {
            var (min, max) = BoundsOf(source);
            if (max.X >= minX && min.X <= maxX && max.Z >= minZ && min.Z <= maxZ) list.Add(source);
        }
        return list;
    }

    static (Vector3 Min, Vector3 Max) BoundsOf(NavMeshBuildSource source)
    {
        // Without vertices the box stays inverted, which fails the test in Overlapping.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in source.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}
