/*
 * Answers shadow-ray queries over a fixed set of triangles. The constructor copies the corners
 * into arrays and calls Build, which recursively sorts ranges of _order and fills _nodes, with the
 * root at index 0. Occluded then walks the nodes with its own small stack, skipping subtrees whose
 * box the segment misses (HitsBox) and testing leaf triangles (HitsTriangle). Queries write no
 * fields, which is what lets baker threads share one instance.
 */
using System.Numerics;

namespace Vorsk.Tools.Lightmaps;

/// <summary>
/// World-space triangles in a bounding-volume hierarchy, for shadow rays: <see cref="Occluded"/> answers whether any
/// triangle lies on a segment. Built once, then read from many threads.
/// </summary>
internal sealed class TriangleBvh
{
    const int LeafSize = 4;
    readonly Vector3[] _a, _b, _c;
    /// <summary>
    /// A permutation of triangle numbers; each node covers one contiguous run of it, so sorting
    /// moves these numbers and not the corners.
    /// </summary>
    readonly int[] _order;
    readonly Node[] _nodes;
    int _nodeCount;

    struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right; // children, or -1 for a leaf
        public int Start, Count; // triangles of a leaf in _order
    }

    public TriangleBvh(IReadOnlyList<(Vector3 A, Vector3 B, Vector3 C)> triangles)
    {
        int n = triangles.Count;
        _a = new Vector3[n];
        _b = new Vector3[n];
        _c = new Vector3[n];
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            (_a[i], _b[i], _c[i]) = triangles[i];
            centres[i] = (_a[i] + _b[i] + _c[i]) / 3f;
        }
        _order = Enumerable.Range(0, n).ToArray();
        // Splits never leave an empty side, so n triangles make at most n leaves and 2n - 1 nodes.
        _nodes = new Node[Math.Max(1, 2 * n)];
        if (n > 0) Build(0, n, centres);
    }

    public int TriangleCount => _a.Length;

    /// <summary>
    /// Takes its node index before recursing, so the first call gets 0, where Occluded starts.
    /// Returns that index for the parent to link.
    /// </summary>
    int Build(int start, int count, Vector3[] centres)
    {
        int index = _nodeCount++;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = _order[i];
            min = Vector3.Min(min, Vector3.Min(_a[t], Vector3.Min(_b[t], _c[t])));
            max = Vector3.Max(max, Vector3.Max(_a[t], Vector3.Max(_b[t], _c[t])));
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        // Stored as a leaf first; the child links are filled in only if the range is split below.
        _nodes[index] = new Node { Min = min, Max = max, Left = -1, Right = -1, Start = start, Count = count };
        if (count <= LeafSize) return index;
        // The axis comes from the spread of the centres, not the box, so one huge triangle does
        // not decide the split.
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        // Median split by centre along the longest axis.
        Array.Sort(_order, start, count, Comparer<int>.Create((p, q) => Axis(centres[p], axis).CompareTo(Axis(centres[q], axis))));
        // Splitting by count makes recursion end even when all centres coincide: 9 becomes 4 and
        // 5, then 5 becomes 2 and 3.
        int half = count / 2;
        int left = Build(start, half, centres);
        int right = Build(start + half, count - half, centres);
        _nodes[index].Left = left;
        _nodes[index].Right = right;
        return index;
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>True when a triangle crosses the segment from <paramref name="origin"/> along unit <paramref name="direction"/> up to <paramref name="maxDistance"/>.</summary>
    public bool Occluded(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (_a.Length == 0) return false;
        // A zero component becomes an infinity: an origin strictly between that pair of planes is
        // then unlimited on the axis, and one outside them misses.
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (!HitsBox(node.Min, node.Max, origin, inverse, maxDistance)) continue;
            if (node.Left < 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int t = _order[i];
                    // The first hit settles the answer; the nearest one is not needed for a
                    // shadow.
                    if (HitsTriangle(origin, direction, _a[t], _b[t], _c[t], maxDistance)) return true;
                }
                continue;
            }
            // Each inner node adds one net entry, and halving keeps the depth below 32 for any int
            // count, so 64 slots suffice.
            if (top + 2 > stack.Length) return false;
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
        return false;
    }

    static bool HitsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float maxDistance)
    {
        var t0 = (min - origin) * inverse;
        var t1 = (max - origin) * inverse;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        // Starting at 0 rejects boxes behind the origin and accepts one that contains it.
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return enter <= exit;
    }

    /// <summary>Möller–Trumbore, both faces.</summary>
    static bool HitsTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxDistance)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero, the ray runs parallel to the triangle or the triangle has no area. Taking the
        // absolute value lets either side cast a shadow.
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        float t = Vector3.Dot(e2, q) * inv;
        // t is a distance because direction has unit length. The lower bound ignores a surface at
        // the start point, and the upper one ignores geometry at or beyond the light.
        return t > 1e-4f && t < maxDistance;
    }
}
