namespace Vorsk.Engine.Navigation;

/// <summary>
/// One convex polygon of a tile: a rectangle of voxel cells on one level, with its area, the heights of its cells,
/// and its edges (to neighbouring polygons, or walls).
/// </summary>
internal struct NavPoly
{
    /// <summary>Cell rectangle in tile-local cells: [X0, X1) × [Z0, Z1).</summary>
    public int X0, Z0, X1, Z1;
    public byte Area;
    /// <summary>Mean height, metres.</summary>
    public float Y;
    /// <summary>First cell height in the tile's height list (row-major over the rectangle).</summary>
    public int HeightStart;
    /// <summary>First side-cell entry (-x side by z, +z side by x, +x side by z, -z side by x).</summary>
    public int SideStart;
    /// <summary>Edges in the tile's edge list.</summary>
    public int EdgeStart, EdgeCount;

    public readonly int Width => X1 - X0;
    public readonly int Depth => Z1 - Z0;
    public readonly int SideCells => 2 * (Width + Depth);
}
