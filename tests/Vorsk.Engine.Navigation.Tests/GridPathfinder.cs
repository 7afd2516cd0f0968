/*
 * Works out walking distances over the square cell grid of a built nav mesh, independently of the
 * mesh's own path search. The constructor copies which cells are walkable into a flat array, so a
 * tile rebuilt afterwards is not seen. PathLength searches that array, follows the parent links
 * back to the start and measures the chain after straightening it with Visible. Cell (0, 0) begins
 * at world x = 0, z = 0, so the mesh must start there too.
 */
using System.Numerics;

namespace Vorsk.Engine.Navigation.Tests;

/// <summary>
/// The reference: A* over a mesh's walkable cells (8 neighbours, no cutting of blocked corners), then the path
/// straightened wherever a later point is visible over walkable cells.
/// </summary>
internal sealed class GridPathfinder
{
    /// <summary>
    /// Stored row by row: cell (x, z) is at x + z * _size.
    /// </summary>
    readonly bool[] _walkable;
    readonly int _size;
    readonly float _cell;

    public GridPathfinder(NavMeshData data, int cells)
    {
        _size = cells;
        _cell = data.Settings.CellSize;
        _walkable = new bool[cells * cells];
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++) _walkable[x + z * cells] = NavTestMaps.Walkable(data, x, z);
    }

    /// <summary>
    /// The cast turns a negative index into a huge one, so a single comparison rejects both sides
    /// before the array is read.
    /// </summary>
    public bool Walkable(int x, int z) => (uint)x < (uint)_size && (uint)z < (uint)_size && _walkable[x + z * _size];

    (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Z / _cell));

    /// <summary>
    /// Returns metres, or null when an end is not on a walkable cell or the two are not connected.
    /// Height is ignored.
    /// </summary>
    public float? PathLength(Vector3 start, Vector3 end)
    {
        var (sx, sz) = CellOf(start);
        var (ex, ez) = CellOf(end);
        if (!Walkable(sx, sz) || !Walkable(ex, ez)) return null;
        var g = new float[_size * _size];
        Array.Fill(g, float.MaxValue);
        var parent = new int[_size * _size];
        var open = new PriorityQueue<int, float>();
        int s = sx + sz * _size, e = ex + ez * _size;
        g[s] = 0;
        open.Enqueue(s, 0);
        while (open.Count > 0)
        {
            // The queue cannot lower a priority, so a cell may be in it more than once. A stale
            // entry does nothing, since its neighbours no longer get cheaper.
            int c = open.Dequeue();
            // The straight-line estimate never exceeds the real cost, so the end's cost is final
            // once it is taken out.
            if (c == e) break;
            int cx = c % _size, cz = c / _size;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    // A diagonal step needs both cells beside it to be walkable.
                    if (!Walkable(nx, nz) || (dx != 0 && dz != 0 && (!Walkable(cx + dx, cz) || !Walkable(cx, cz + dz)))) continue;
                    int n = nx + nz * _size;
                    // Costs are in cells, not metres; they only choose the route.
                    float ng = g[c] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (ng >= g[n]) continue;
                    g[n] = ng;
                    parent[n] = c;
                    open.Enqueue(n, ng + MathF.Sqrt((nx - ex) * (nx - ex) + (nz - ez) * (nz - ez)));
                }
        }
        if (g[e] == float.MaxValue) return null;
        var points = new List<Vector2>();
        for (int c = e; ; c = parent[c])
        {
            points.Add(new Vector2((c % _size + 0.5f) * _cell, (c / _size + 0.5f) * _cell));
            if (c == s) break;
        }
        points.Reverse();
        // The outer cell centres give way to the exact ends, so the length is not off by part of a
        // cell.
        points[0] = new Vector2(start.X, start.Z);
        points[^1] = new Vector2(end.X, end.Z);
        // Straighten: from each kept point jump to the farthest visible one.
        float length = 0;
        int i = 0;
        while (i < points.Count - 1)
        {
            int j = points.Count - 1;
            while (j > i + 1 && !Visible(points[i], points[j])) j--;
            // The next point is accepted without a test, so i always advances and the loop ends.
            length += Vector2.Distance(points[i], points[j]);
            i = j;
        }
        return length;
    }

    bool Visible(Vector2 a, Vector2 b)
    {
        float d = Vector2.Distance(a, b);
        // Samples lie at most a tenth of a cell apart. The added 1 keeps the divisor above zero
        // when both points are equal.
        int steps = (int)MathF.Ceiling(d / (_cell * 0.1f)) + 1;
        for (int k = 0; k <= steps; k++)
        {
            var p = Vector2.Lerp(a, b, k / (float)steps);
            if (!Walkable((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Y / _cell))) return false;
        }
        return true;
    }
}
