namespace Vorsk.Engine.Navigation;

/// <summary>
/// The polygons of one square of the map, built on their own (and in parallel with the others). Cells are the
/// build's voxel cells; the tile's cell lookup lists, for each cell, the polygons standing on it and their heights.
/// </summary>
public sealed class NavTile
{
    // Side-cell codes besides a polygon index of this tile.
    internal const int NoNeighbour = -1;
    internal const int AcrossTile = -2;

    internal NavTile(int tileX, int tileZ, float originX, float originZ, int size)
    {
        TileX = tileX;
        TileZ = tileZ;
        OriginX = originX;
        OriginZ = originZ;
        Size = size;
    }

    public int TileX { get; }
    public int TileZ { get; }

    /// <summary>World x and z of the tile's corner.</summary>
    public float OriginX { get; }
    public float OriginZ { get; }

    /// <summary>Cells per side.</summary>
    public int Size { get; }

    public int PolygonCount => Polys.Length;

    internal NavPoly[] Polys = Array.Empty<NavPoly>();
    internal float[] Heights = Array.Empty<float>();
    internal int[] SideNeighbour = Array.Empty<int>();
    internal float[] SideY = Array.Empty<float>();
    internal int[] CellStart = Array.Empty<int>();
    internal int[] CellCount = Array.Empty<int>();
    internal int[] CellPoly = Array.Empty<int>();
    internal float[] CellY = Array.Empty<float>();
    internal NavEdge[] Edges = Array.Empty<NavEdge>();

    /// <summary>Index of the first polygon in the mesh's numbering of all polygons (set when tiles change).</summary>
    internal int Base;

    /// <summary>The height of polygon <paramref name="poly"/> at tile cell (<paramref name="cx"/>, <paramref name="cz"/>), clamped to the polygon.</summary>
    internal float HeightAt(int poly, int cx, int cz)
    {
        ref var p = ref Polys[poly];
        cx = Math.Clamp(cx, p.X0, p.X1 - 1);
        cz = Math.Clamp(cz, p.Z0, p.Z1 - 1);
        return Heights[p.HeightStart + (cz - p.Z0) * p.Width + (cx - p.X0)];
    }
}
