/*
 * Turns source geometry into the polygons of one navigation tile. Build rasterises the sources
 * into a voxel heightfield wider than the tile, filters and erodes it, and hands the result to
 * BuildPolygons. That claims the surviving spans (walkable surfaces in a cell column) for
 * rectangles, then derives the side neighbours and the cell lookup from the claims. The passes
 * must run in this order, since both later ones read the finished owner array. Field coordinates
 * include the border and tile coordinates do not, so each step between them adds or subtracts it.
 */
using System.Numerics;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// Builds one tile: voxelises the sources over the tile and a border as wide as the agent radius (so erosion near
/// the tile's edge sees the geometry beyond it), filters and erodes the walkable surfaces, and covers what remains
/// with rectangles of cells on one level each, grown greedily along x and then z.
/// </summary>
internal static class TileBuilder
{
    public static NavTile Build(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings settings, Vector3 boundsMin, float boundsMaxY, int tileX, int tileZ)
    {
        float cs = settings.CellSize, ch = settings.CellHeight;
        int size = settings.TileSize;
        // Cells added on each side of the tile. With RadiusCells 3 the border is 5, so a 64-cell
        // tile is voxelised as 74 by 74.
        int border = settings.RadiusCells + 2;
        float originX = boundsMin.X + tileX * size * cs, originZ = boundsMin.Z + tileZ * size * cs;
        int width = size + border * 2;
        // The origin moves back by the border, so tile cell (0, 0) is field cell (border, border).
        var field = new Heightfield(width, width, originX - border * cs, boundsMin.Y, originZ - border * cs, cs, ch);
        // MaxSlope is in degrees; the rasteriser gets its cosine, for example about 0.707 for 45.
        float walkableCos = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
        int merge = Math.Max(1, settings.StepCells);
        foreach (var source in sources) field.Rasterize(source, walkableCos, merge);
        field.FilterLowClearance(settings.HeightCells);
        var compact = new CompactField(field, settings.HeightCells, settings.StepCells);
        compact.Erode(settings.RadiusCells);

        var tile = new NavTile(tileX, tileZ, originX, originZ, size);
        BuildPolygons(tile, compact, settings, border, boundsMin.Y);
        return tile;
    }

    /// <summary>
    /// Scans cells by z, then x. Walkable spans in cells already passed are all owned, so a
    /// rectangle only needs to grow towards +x and +z from its first span.
    /// </summary>
    static void BuildPolygons(NavTile tile, CompactField f, NavMeshBuildSettings settings, int border, float minY)
    {
        int size = tile.Size, maxCells = settings.MaxPolygonCells;
        int flat = Math.Max(1, settings.StepCells);
        float ch = settings.CellHeight;
        // Polygon index for each span, or -1 while unclaimed. Eroded spans and spans in the border
        // keep -1.
        var owner = new int[f.Y.Length];
        Array.Fill(owner, -1);
        var polys = new List<NavPoly>();
        var heights = new List<float>();
        var row = new List<int>();
        var rect = new List<int>();
        var next = new List<int>();
        for (int z = border; z < border + size; z++)
            for (int x = border; x < border + size; x++)
            {
                int c = x + z * f.Width;
                for (int i = f.CellStart[c], end = i + f.CellCount[c]; i < end; i++)
                {
                    if (f.Area[i] == Heightfield.NullArea || owner[i] >= 0) continue;
                    byte area = f.Area[i];
                    int y0 = f.Y[i];
                    // Height is compared with the first span, not the previous one, so a long ramp
                    // cannot drift through one polygon. With y0 = 10 and flat = 2, spans from 8 to
                    // 12 fit.
                    bool Usable(int s) => s != CompactField.NotConnected && owner[s] < 0 && f.Area[s] == area && Math.Abs(f.Y[s] - y0) <= flat;
                    row.Clear();
                    row.Add(i);
                    // Direction 2 is +x. The row ends at maxCells, at the tile's edge or at the
                    // first span that is not usable.
                    for (int cur = i; row.Count < maxCells && x + row.Count < border + size;)
                    {
                        int e = f.Connection(cur, 2);
                        if (!Usable(e)) break;
                        row.Add(e);
                        cur = e;
                    }
                    int w = row.Count;
                    rect.Clear();
                    rect.AddRange(row);
                    int h = 1;
                    // Adds whole rows towards +z (direction 1); one failing cell rejects the row,
                    // which keeps the shape a rectangle.
                    while (h < maxCells && z + h < border + size)
                    {
                        next.Clear();
                        bool ok = true;
                        for (int k = 0; k < w && ok; k++)
                        {
                            // rect is row-major, so this is cell k of the last accepted row: with
                            // w = 3, h = 2 and k = 1 it is rect[4].
                            int s = f.Connection(rect[(h - 1) * w + k], 1);
                            // The new span must also be the +x neighbour of the one before it in
                            // its row. Otherwise cells reached from below could lie on separate
                            // levels that do not connect.
                            ok = Usable(s) && (k == 0 || f.Connection(next[k - 1], 2) == s);
                            if (ok) next.Add(s);
                        }
                        if (!ok) break;
                        rect.AddRange(next);
                        h++;
                    }
                    int id = polys.Count;
                    float sum = 0;
                    int heightStart = heights.Count;
                    foreach (int s in rect)
                    {
                        // Claiming the spans stops later rectangles from overlapping this one.
                        owner[s] = id;
                        float y = minY + f.Y[s] * ch;
                        // Appended in rect's row-major order, which NavTile.HeightAt relies on
                        // when it indexes by row and column.
                        heights.Add(y);
                        sum += y;
                    }
                    // SideStart is filled in by the next pass; EdgeStart and EdgeCount stay zero
                    // here.
                    polys.Add(new NavPoly
                    {
                        X0 = x - border, Z0 = z - border, X1 = x - border + w, Z1 = z - border + h,
                        Area = area, Y = sum / rect.Count, HeightStart = heightStart,
                    });
                }
            }

        // The neighbour across each side cell: a polygon of this tile, none, or one beyond the tile's edge.
        var sides = new List<int>();
        var sideY = new List<float>();
        var polyArray = polys.ToArray();
        for (int p = 0; p < polyArray.Length; p++)
        {
            ref var poly = ref polyArray[p];
            poly.SideStart = sides.Count;
            for (int d = 0; d < 4; d++)
            {
                // Sides 0 and 2 face along x and run along z, so they have Depth entries; the
                // other two have Width. Together they make the polygon's SideCells entries.
                int length = d is 0 or 2 ? poly.Depth : poly.Width;
                for (int k = 0; k < length; k++)
                {
                    int cx = d switch { 0 => poly.X0, 2 => poly.X1 - 1, _ => poly.X0 + k };
                    int cz = d switch { 1 => poly.Z1 - 1, 3 => poly.Z0, _ => poly.Z0 + k };
                    int span = SpanOwnedBy(f, owner, p, cx + border, cz + border);
                    int across = span < 0 ? CompactField.NotConnected : f.Connection(span, d);
                    int code = NavTile.NoNeighbour;
                    if (across != CompactField.NotConnected && f.Area[across] != Heightfield.NullArea)
                    {
                        int ax = cx + CompactField.DirX[d], az = cz + CompactField.DirZ[d];
                        bool inside = ax >= 0 && az >= 0 && ax < size && az < size;
                        // Inside the tile a walkable span already has an owner, so this is a valid
                        // polygon index. Border spans are never claimed, so they get AcrossTile
                        // instead.
                        code = inside ? owner[across] : NavTile.AcrossTile;
                    }
                    sides.Add(code);
                    // The height is that of this polygon's own cell at the side, not of the
                    // neighbour across it.
                    sideY.Add(span < 0 ? poly.Y : minY + f.Y[span] * ch);
                }
            }
        }

        // Cell lookup: the polygons standing on each cell, lowest first.
        var cellStart = new int[size * size];
        var cellCount = new int[size * size];
        var cellPoly = new List<int>();
        var cellY = new List<float>();
        for (int z = 0; z < size; z++)
            for (int x = 0; x < size; x++)
            {
                int c = (x + border) + (z + border) * f.Width;
                // The entries of a cell are the CellCount values from CellStart on in both
                // cellPoly and cellY. A cell with no claimed span gets count 0.
                cellStart[x + z * size] = cellPoly.Count;
                for (int i = f.CellStart[c], end = i + f.CellCount[c]; i < end; i++)
                {
                    if (owner[i] < 0) continue;
                    cellPoly.Add(owner[i]);
                    cellY.Add(minY + f.Y[i] * ch);
                }
                cellCount[x + z * size] = cellPoly.Count - cellStart[x + z * size];
            }

        tile.Polys = polyArray;
        tile.Heights = heights.ToArray();
        tile.SideNeighbour = sides.ToArray();
        tile.SideY = sideY.ToArray();
        tile.CellStart = cellStart;
        tile.CellCount = cellCount;
        tile.CellPoly = cellPoly.ToArray();
        tile.CellY = cellY.ToArray();
    }

    /// <summary>
    /// Finds the span of a polygon in one column, or -1. Takes field coordinates, border included;
    /// a polygon has at most one span per column, so the first match is the answer.
    /// </summary>
    static int SpanOwnedBy(CompactField f, int[] owner, int poly, int x, int z)
    {
        int c = x + z * f.Width;
        for (int i = f.CellStart[c], end = i + f.CellCount[c]; i < end; i++)
            if (owner[i] == poly) return i;
        return -1;
    }
}
