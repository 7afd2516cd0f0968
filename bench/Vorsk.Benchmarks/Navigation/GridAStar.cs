/*
 * Finds shortest paths over a square grid stored row by row, cell (x, z) at index x + z * size. A
 * search writes into buffers shared by all searches of the instance, so only one may run at a
 * time.
 */
namespace Vorsk.Benchmarks.Navigation;

/// <summary>
/// The baseline: A* over a grid of walkable cells, eight neighbours (no corner cutting), octile distance; buffers
/// are reused between searches, as the mesh's are.
/// </summary>
internal sealed class GridAStar
{
    readonly bool[] _walkable;
    readonly int _size;
    readonly float[] _g;
    /// <summary>
    /// Holds the number of the search that last wrote a cell; _g and _closed count only where it
    /// equals _query, which spares clearing them. _query is raised before use, so the initial zeros
    /// do not match the first search.
    /// </summary>
    readonly int[] _stamp;
    readonly bool[] _closed;
    readonly PriorityQueue<int, float> _open = new();
    int _query;

    public GridAStar(bool[] walkable, int size)
    {
        _walkable = walkable;
        _size = size;
        _g = new float[walkable.Length];
        _stamp = new int[walkable.Length];
        _closed = new bool[walkable.Length];
    }

    /// <summary>
    /// The uint casts turn negative coordinates into huge ones, so one comparison covers both
    /// bounds.
    /// </summary>
    public bool IsWalkable(int x, int z) => (uint)x < (uint)_size && (uint)z < (uint)_size && _walkable[x + z * _size];

    /// <summary>The path length in cells from one cell to another, or -1.</summary>
    public float Search(int sx, int sz, int ex, int ez)
    {
        _query++;
        _open.Clear();
        int start = sx + sz * _size, end = ex + ez * _size;
        _g[start] = 0;
        _stamp[start] = _query;
        _closed[start] = false;
        _open.Enqueue(start, H(sx, sz, ex, ez));
        while (_open.TryDequeue(out int c, out _))
        {
            // A cell is queued again when a shorter way is found; the older entries surface later
            // and are dropped here.
            if (_closed[c]) continue;
            _closed[c] = true;
            if (c == end) return _g[c];
            int cx = c % _size, cz = c / _size;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!IsWalkable(nx, nz)) continue;
                    // A diagonal step needs both adjoining straight cells free.
                    if (dx != 0 && dz != 0 && (!IsWalkable(cx + dx, cz) || !IsWalkable(cx, cz + dz))) continue;
                    int n = nx + nz * _size;
                    float g = _g[c] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (_stamp[n] == _query && (_closed[n] || g >= _g[n])) continue;
                    _stamp[n] = _query;
                    _closed[n] = false;
                    _g[n] = g;
                    _open.Enqueue(n, g + H(nx, nz, ex, ez));
                }
        }
        return -1;
    }

    /// <summary>
    /// For distances 5 and 2: 5 + 0.414 * 2 = 5.83, that is two diagonal and three straight steps.
    /// </summary>
    static float H(int x, int z, int ex, int ez)
    {
        int dx = Math.Abs(x - ex), dz = Math.Abs(z - ez);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }
}
