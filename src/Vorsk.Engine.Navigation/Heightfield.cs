/*
 * Turns triangles into columns of solid height spans, from which CompactField derives walkable
 * floors. Rasterize classifies a source's triangles, RasterizeTriangle clips them to grid rows and
 * then cells, and the height range found in a cell reaches AddSpan directly or, for a solid
 * source, after being gathered per column. A column is a linked list threaded through parallel
 * arrays, sorted upwards with a gap between neighbours. Clip buffers, gathering arrays and the
 * free list are shared instance state, so calls on one instance must not overlap.
 * FilterLowClearance belongs after the last source, since later spans change the gaps it measures.
 */
using System.Numerics;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// Solid voxel columns of one tile (with its border): each column holds spans of solid space from a bottom to a top
/// height in cell units, the top marked with the area that may be walked on it (or none). Triangles are cut into
/// the cells they cover, so a span's extent is exact to the cell height.
/// </summary>
internal sealed class Heightfield
{
    public const byte NullArea = 0xFF;
    /// <summary>
    /// Negative because 0 is a valid span index; CompactField relies on this when it walks a list
    /// while s &gt;= 0.
    /// </summary>
    const int NoSpan = -1;

    public readonly int Width, Depth;
    public readonly float MinX, MinY, MinZ, CellSize, CellHeight;
    /// <summary>
    /// Index of the lowest span of each column, found at x + z * Width.
    /// </summary>
    public readonly int[] Heads;
    /// <summary>
    /// One span is one index across these parallel arrays. Allocate replaces the arrays when they
    /// grow, so don't hold a reference to one across AddSpan.
    /// </summary>
    public ushort[] SpanMin = new ushort[1024], SpanMax = new ushort[1024];
    public byte[] SpanArea = new byte[1024];
    public int[] SpanNext = new int[1024];
    /// <summary>
    /// Slots handed out so far, not live spans: merging leaves freed slots below this mark, so
    /// reach spans through Heads.
    /// </summary>
    public int SpanCount;

    // Scratch polygons of the clipper (a triangle cut by four lines has at most 7 vertices).
    Vector3[] _rowLeft = new Vector3[12], _rowNext = new Vector3[12], _cellLeft = new Vector3[12], _cellNext = new Vector3[12];
    readonly Vector3[] _row = new Vector3[12], _cell = new Vector3[12], _discard = new Vector3[12];

    public Heightfield(int width, int depth, float minX, float minY, float minZ, float cellSize, float cellHeight)
    {
        Width = width;
        Depth = depth;
        MinX = minX;
        MinY = minY;
        MinZ = minZ;
        CellSize = cellSize;
        CellHeight = cellHeight;
        Heads = new int[width * depth];
        Array.Fill(Heads, NoSpan);
    }

    /// <summary>Adds every triangle of <paramref name="source"/> that touches the field; steeper than <paramref name="walkableCos"/> is unwalkable.</summary>
    public void Rasterize(NavMeshBuildSource source, float walkableCos, float mergeThresholdCells)
    {
        _solid = source.Solid;
        var v = source.Vertices;
        var idx = source.Indices;
        // A source without a usable area is still rasterized: it stays solid and blocks space, but
        // its tops are not walkable.
        byte area = source.Area == NavArea.NotWalkable || (uint)source.Area >= NavArea.Count ? NullArea : (byte)source.Area;
        float maxX = MinX + Width * CellSize, maxZ = MinZ + Depth * CellSize;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            if (Math.Max(a.X, Math.Max(b.X, c.X)) < MinX || Math.Min(a.X, Math.Min(b.X, c.X)) > maxX) continue;
            if (Math.Max(a.Z, Math.Max(b.Z, c.Z)) < MinZ || Math.Min(a.Z, Math.Min(b.Z, c.Z)) > maxZ) continue;
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            // Skips degenerate triangles, which have no normal to divide by; the negated test also
            // rejects a NaN length.
            if (!(len > 1e-12f)) continue;
            // The absolute value makes winding irrelevant, so a downward-facing triangle counts as
            // walkable too. At 45 degrees the ratio is about 0.707.
            byte triArea = MathF.Abs(n.Y) / len >= walkableCos ? area : NullArea;
            RasterizeTriangle(a, b, c, triArea, (int)mergeThresholdCells);
        }
        if (_solid) FlushSolid((int)mergeThresholdCells);
    }

    // A solid source's spans are gathered per column and added as one span from its lowest to its highest surface.
    bool _solid;
    ushort[] _solidMin = Array.Empty<ushort>(), _solidMax = Array.Empty<ushort>();
    byte[] _solidArea = Array.Empty<byte>();
    readonly List<int> _solidColumns = new();

    /// <summary>
    /// Passes a span straight on, or for a solid source widens the column's pending range, which
    /// reaches the span lists only in FlushSolid.
    /// </summary>
    void AddSourceSpan(int x, int z, ushort sMin, ushort sMax, byte area, int merge)
    {
        if (!_solid)
        {
            AddSpan(x, z, sMin, sMax, area, merge);
            return;
        }
        if (_solidMin.Length == 0)
        {
            _solidMin = new ushort[Heads.Length];
            _solidMax = new ushort[Heads.Length];
            _solidArea = new byte[Heads.Length];
            Array.Fill(_solidMin, ushort.MaxValue);
        }
        int column = x + z * Width;
        // ushort.MaxValue in _solidMin marks a column this source has not touched yet; listing the
        // column once lets the flush visit only touched ones.
        if (_solidMin[column] == ushort.MaxValue)
        {
            _solidColumns.Add(column);
            _solidMin[column] = sMin;
            _solidMax[column] = sMax;
            _solidArea[column] = area;
            return;
        }
        if (sMin < _solidMin[column]) _solidMin[column] = sMin;
        int top = _solidMax[column];
        // A clearly higher surface takes over top and area. With top 10 and merge 1, an sMax of 12
        // replaces both, 9 to 11 counts as the same top, and 8 can only lower the bottom.
        if (sMax > top + merge)
        {
            _solidMax[column] = sMax;
            _solidArea[column] = area;
        }
        else if (sMax >= top - merge)
        {
            // The same top surface: walkable wins over a steep face that ends there.
            _solidMax[column] = (ushort)Math.Max(top, sMax);
            if (area != NullArea) _solidArea[column] = _solidArea[column] == NullArea ? area : Math.Min(_solidArea[column], area);
        }
    }

    void FlushSolid(int merge)
    {
        foreach (int column in _solidColumns)
        {
            AddSpan(column % Width, column / Width, _solidMin[column], _solidMax[column], _solidArea[column], merge);
            // Restores the empty mark so the arrays can be reused for the next solid source.
            _solidMin[column] = ushort.MaxValue;
        }
        _solidColumns.Clear();
    }

    /// <summary>
    /// Sweeps the triangle in +z, slicing off one row at a time, then sweeps each row in +x the
    /// same way; the uncut remainder is carried on by swapping buffers.
    /// </summary>
    void RasterizeTriangle(Vector3 a, Vector3 b, Vector3 c, byte area, int merge)
    {
        float triMinZ = Math.Min(a.Z, Math.Min(b.Z, c.Z)), triMaxZ = Math.Max(a.Z, Math.Max(b.Z, c.Z));
        int z0 = (int)MathF.Floor((triMinZ - MinZ) / CellSize), z1 = (int)MathF.Floor((triMaxZ - MinZ) / CellSize);
        if (z1 < 0 || z0 >= Depth) return;
        _rowLeft[0] = a; _rowLeft[1] = b; _rowLeft[2] = c;
        int rowLeftCount = 3;
        // Cuts away the part before the field's edge, which would otherwise end up in the slice of
        // row 0.
        if (z0 < 0)
        {
            Divide(_rowLeft, rowLeftCount, _discard, out _, _rowNext, out rowLeftCount, MinZ, axis: 2);
            (_rowLeft, _rowNext) = (_rowNext, _rowLeft);
            z0 = 0;
        }
        z1 = Math.Min(z1, Depth - 1);
        for (int z = z0; z <= z1 && rowLeftCount >= 3; z++)
        {
            Divide(_rowLeft, rowLeftCount, _row, out int rowCount, _rowNext, out rowLeftCount, MinZ + (z + 1) * CellSize, axis: 2);
            (_rowLeft, _rowNext) = (_rowNext, _rowLeft);
            if (rowCount < 3) continue;
            float rowMinX = float.MaxValue, rowMaxX = float.MinValue;
            for (int k = 0; k < rowCount; k++) { rowMinX = Math.Min(rowMinX, _row[k].X); rowMaxX = Math.Max(rowMaxX, _row[k].X); }
            int x0 = (int)MathF.Floor((rowMinX - MinX) / CellSize), x1 = (int)MathF.Floor((rowMaxX - MinX) / CellSize);
            if (x1 < 0 || x0 >= Width) continue;
            Array.Copy(_row, _cellLeft, rowCount);
            int cellLeftCount = rowCount;
            if (x0 < 0)
            {
                Divide(_cellLeft, cellLeftCount, _discard, out _, _cellNext, out cellLeftCount, MinX, axis: 0);
                (_cellLeft, _cellNext) = (_cellNext, _cellLeft);
                x0 = 0;
            }
            x1 = Math.Min(x1, Width - 1);
            for (int x = x0; x <= x1 && cellLeftCount >= 3; x++)
            {
                Divide(_cellLeft, cellLeftCount, _cell, out int cellCount, _cellNext, out cellLeftCount, MinX + (x + 1) * CellSize, axis: 0);
                (_cellLeft, _cellNext) = (_cellNext, _cellLeft);
                if (cellCount < 3) continue;
                float yMin = _cell[0].Y, yMax = _cell[0].Y;
                for (int k = 1; k < cellCount; k++) { yMin = Math.Min(yMin, _cell[k].Y); yMax = Math.Max(yMax, _cell[k].Y); }
                // A little slack so that a surface exactly on a cell boundary is not raised by rounding.
                int sMin = (int)MathF.Floor((yMin - MinY) / CellHeight + 1e-3f), sMax = (int)MathF.Ceiling((yMax - MinY) / CellHeight - 1e-3f);
                // With heights of 2.3 to 4.6 cells above MinY the span is 2 to 5. One wholly below
                // the field is dropped, while one that only starts below is clamped to 0.
                if (sMax < 0) continue;
                sMin = Math.Clamp(sMin, 0, ushort.MaxValue);
                sMax = Math.Clamp(Math.Max(sMax, sMin), 0, ushort.MaxValue);
                AddSourceSpan(x, z, (ushort)sMin, (ushort)sMax, area, merge);
            }
        }
    }

    // Splits a convex polygon by the line "coordinate = value" into the part below and the part above.
    static void Divide(Vector3[] poly, int count, Vector3[] below, out int belowCount, Vector3[] above, out int aboveCount, float value, int axis)
    {
        // The outputs must be different arrays from poly, which is still being read while they are
        // written.
        belowCount = aboveCount = 0;
        if (count == 0) return;
        for (int i = 0, j = count - 1; i < count; j = i, i++)
        {
            float di = value - Coord(poly[i], axis), dj = value - Coord(poly[j], axis);
            bool inI = di >= 0, inJ = dj >= 0;
            if (inI != inJ)
            {
                // The two distances lie on different sides of zero, so the divisor cannot be zero.
                // For value 10 and an edge from 6 to 14, dj is 4, di is -4 and s is 0.5, giving a
                // point at 10.
                float s = dj / (dj - di);
                var p = poly[j] + (poly[i] - poly[j]) * s;
                below[belowCount++] = p;
                above[aboveCount++] = p;
            }
            if (di > 0) below[belowCount++] = poly[i];
            else if (di < 0) above[aboveCount++] = poly[i];
            else { below[belowCount++] = poly[i]; above[aboveCount++] = poly[i]; }
        }
    }

    static float Coord(Vector3 v, int axis) => axis == 0 ? v.X : v.Z;

    /// <summary>Adds a solid span to a column, merging it with the spans it overlaps (Recast's rule for the area).</summary>
    public void AddSpan(int x, int z, ushort sMin, ushort sMax, byte area, int merge)
    {
        // No range check here: an x outside 0 to Width - 1 would address another row's column or
        // run off the array.
        int column = x + z * Width;
        int prev = NoSpan, cur = Heads[column];
        while (cur != NoSpan)
        {
            // The list is sorted, so nothing further up can overlap. Equal heights don't stop the
            // walk, so touching spans merge: 5 to 8 plus 8 to 12 becomes 5 to 12.
            if (SpanMin[cur] > sMax) break;
            if (SpanMax[cur] < sMin)
            {
                prev = cur;
                cur = SpanNext[cur];
                continue;
            }
            if (SpanMin[cur] < sMin) sMin = SpanMin[cur];
            if (SpanMax[cur] > sMax) sMax = SpanMax[cur];
            // Compares the old top with the merged one. Within the threshold a walkable area beats
            // NullArea and the lower of two walkable numbers wins; an old top further below leaves
            // the new area in force, as with 8 under 12 at merge 1.
            if (Math.Abs(sMax - SpanMax[cur]) <= merge)
                area = area == NullArea ? SpanArea[cur] : SpanArea[cur] == NullArea ? area : Math.Min(area, SpanArea[cur]);
            else if (SpanMax[cur] > sMax)
                area = SpanArea[cur];
            // Must be read before Free, which reuses SpanNext for the free list.
            int next = SpanNext[cur];
            Free(cur);
            if (prev == NoSpan) Heads[column] = next;
            else SpanNext[prev] = next;
            cur = next;
        }
        // prev is now the last span wholly below the new one, so linking after it keeps the column
        // sorted.
        int s = Allocate();
        SpanMin[s] = sMin;
        SpanMax[s] = sMax;
        SpanArea[s] = area;
        if (prev == NoSpan)
        {
            SpanNext[s] = Heads[column];
            Heads[column] = s;
        }
        else
        {
            SpanNext[s] = SpanNext[prev];
            SpanNext[prev] = s;
        }
    }

    int _free = NoSpan;

    /// <summary>
    /// Returns a recycled slot if there is one, otherwise a fresh one. A recycled slot keeps its
    /// old values, so the caller must set all four fields.
    /// </summary>
    int Allocate()
    {
        if (_free != NoSpan)
        {
            int f = _free;
            _free = SpanNext[f];
            return f;
        }
        if (SpanCount == SpanMin.Length)
        {
            int n = SpanCount * 2;
            Array.Resize(ref SpanMin, n);
            Array.Resize(ref SpanMax, n);
            Array.Resize(ref SpanArea, n);
            Array.Resize(ref SpanNext, n);
        }
        return SpanCount++;
    }

    void Free(int s)
    {
        // Pushes the slot on the free list; the caller has to unlink it from its column itself.
        SpanNext[s] = _free;
        _free = s;
    }

    /// <summary>Spans whose free space above is lower than the agent become unwalkable.</summary>
    public void FilterLowClearance(int heightCells)
    {
        for (int column = 0; column < Heads.Length; column++)
            for (int s = Heads[column]; s != NoSpan; s = SpanNext[s])
            {
                int next = SpanNext[s];
                // The top span has open sky, so it passes for any realistic height. Otherwise the
                // gap counts: a top at 10 under a bottom at 17 leaves 7 cells, too low for an
                // agent of 8. The span stays as solid and loses only its area.
                int ceiling = next == NoSpan ? int.MaxValue : SpanMin[next];
                if (ceiling - SpanMax[s] < heightCells) SpanArea[s] = NullArea;
            }
    }
}
