/*
 * Finds the items whose boxes a ray or query box may meet, without testing them all. Build starts
 * at the root and Split recursively divides ranges of the item array, storing nodes in one flat
 * array. A node with a positive Count is a leaf over a range of _items; otherwise First is its
 * left child and the right child follows it. Refit, Raycast and Overlap depend on that layout. The
 * tree keeps no item boxes, so Build and Refit are given them, and visitors do the exact tests.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorsk.Engine.Physics;

/// <summary>
/// A bounding-volume hierarchy over item boxes, built with binned surface-area splits. Items are ints the caller
/// maps to its own data (collider slots, triangles). <see cref="Refit"/> recomputes every box bottom-up after item
/// boxes changed without changing the shape of the tree; <see cref="Build"/> makes a new tree.
/// Queries walk the tree with a fixed stack and call a struct visitor, so they allocate nothing.
/// </summary>
internal sealed class Bvh
{
    /// <summary>
    /// Ranges of this size or smaller become leaves without looking for a split.
    /// </summary>
    const int LeafSize = 4;
    const int BinCount = 12;
    /// <summary>
    /// Splitting stops at this depth, so a leaf there can hold more than LeafSize items. It also
    /// bounds the query stacks: each level adds at most one net entry, well within MaxDepth * 2 +
    /// 4.
    /// </summary>
    const int MaxDepth = 60;

    BvhNode[] _nodes = new BvhNode[1];
    int[] _items = [];
    int _nodeCount;

    public int NodeCount => _nodeCount;

    public int[] Items => _items;

    public bool IsEmpty => _items.Length == 0;

    /// <summary>Builds over items 0..count-1 (or the given item ids) whose boxes are <paramref name="mins"/>/<paramref name="maxs"/>, indexed by item id.</summary>
    public void Build(Vector3[] mins, Vector3[] maxs, int[] itemIds)
    {
        // The id array is kept, not copied, and Split reorders it in place, so the caller must not
        // change it while the tree is in use.
        int n = itemIds.Length;
        _items = itemIds;
        // Both halves of a split are non-empty, so n items give at most n leaves and 2n - 1 nodes.
        // The array never grows during Split, which keeps its ref to a node valid.
        _nodes = new BvhNode[Math.Max(1, 2 * n)];
        _nodeCount = 1;
        if (n == 0)
        {
            // This root has Count 0 and would read as an inner node that is its own child; the
            // queries and Refit return early on an empty item list and never walk it.
            _nodes[0] = new BvhNode { Min = Vector3.Zero, Max = Vector3.Zero, First = 0, Count = 0 };
            return;
        }
        // Indexed by position in _items, unlike mins and maxs, which are indexed by item id. Every
        // reordering must therefore move both arrays together.
        var centroids = new Vector3[n];
        for (int i = 0; i < n; i++) centroids[i] = (mins[itemIds[i]] + maxs[itemIds[i]]) * 0.5f;
        Split(0, 0, n, mins, maxs, centroids, 0);
    }

    /// <summary>
    /// Fills one node for the range [first, first + count) and recurses until the ranges are small
    /// or the depth limit is reached.
    /// </summary>
    void Split(int nodeIndex, int first, int count, Vector3[] mins, Vector3[] maxs, Vector3[] centroids, int depth)
    {
        var bmin = new Vector3(float.MaxValue);
        var bmax = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            int id = _items[i];
            bmin = Vector3.Min(bmin, mins[id]);
            bmax = Vector3.Max(bmax, maxs[id]);
            cmin = Vector3.Min(cmin, centroids[i]);
            cmax = Vector3.Max(cmax, centroids[i]);
        }
        ref var node = ref _nodes[nodeIndex];
        node.Min = bmin;
        node.Max = bmax;
        if (count <= LeafSize || depth >= MaxDepth)
        {
            node.First = first;
            node.Count = count;
            return;
        }

        var extent = cmax - cmin;
        // Splits along the axis where the centroids spread furthest; on a tie x comes before y and
        // y before z.
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float lo = Axis(cmin, axis), span = Axis(extent, axis);
        int mid;
        // The centroids practically coincide, so no plane separates them. The range is halved as
        // it stands: 5 items become 2 and 3.
        if (span <= 1e-12f)
        {
            mid = first + count / 2;
        }
        else
        {
            Span<int> binCounts = stackalloc int[BinCount];
            Span<Vector3> binMin = stackalloc Vector3[BinCount];
            Span<Vector3> binMax = stackalloc Vector3[BinCount];
            binCounts.Clear();
            binMin.Fill(new Vector3(float.MaxValue));
            binMax.Fill(new Vector3(float.MinValue));
            // The factor just below 1 keeps the largest centroid out of a thirteenth bin: 12 *
            // 0.99999 truncates to 11. With a span of 6, a centroid 3 from the low end falls in
            // bin 5.
            float scale = BinCount / span * 0.99999f;
            for (int i = first; i < first + count; i++)
            {
                int b = Math.Min(BinCount - 1, (int)((Axis(centroids[i], axis) - lo) * scale));
                int id = _items[i];
                binCounts[b]++;
                binMin[b] = Vector3.Min(binMin[b], mins[id]);
                binMax[b] = Vector3.Max(binMax[b], maxs[id]);
            }
            Span<float> leftCost = stackalloc float[BinCount];
            var lmin = new Vector3(float.MaxValue);
            var lmax = new Vector3(float.MinValue);
            int lcount = 0;
            for (int b = 0; b < BinCount - 1; b++)
            {
                lcount += binCounts[b];
                if (binCounts[b] > 0) { lmin = Vector3.Min(lmin, binMin[b]); lmax = Vector3.Max(lmax, binMax[b]); }
                // Cost of putting bins 0 to b on the left: item count times box area. An empty
                // prefix costs 0, as its inverted box has no meaningful area.
                leftCost[b] = lcount == 0 ? 0f : lcount * Area(lmin, lmax);
            }
            var rmin = new Vector3(float.MaxValue);
            var rmax = new Vector3(float.MinValue);
            int rcount = 0;
            float best = float.MaxValue;
            int bestBin = -1;
            // Sweeps from the right, adding a bin at a time. Candidate b puts bins below b on the
            // left and the rest on the right, hence leftCost[b - 1].
            for (int b = BinCount - 1; b > 0; b--)
            {
                rcount += binCounts[b];
                if (binCounts[b] > 0) { rmin = Vector3.Min(rmin, binMin[b]); rmax = Vector3.Max(rmax, binMax[b]); }
                // Skips candidates that would leave one side without items.
                if (rcount == 0 || rcount == count) continue;
                float cost = leftCost[b - 1] + rcount * Area(rmin, rmax);
                if (cost < best) { best = cost; bestBin = b; }
            }
            // No candidate cost was below float.MaxValue, as can happen when huge boxes overflow
            // the area. Sorting by centroid still gives a sensible halving.
            if (bestBin < 0)
            {
                mid = first + count / 2;
                PartitionByMedian(first, count, centroids, axis);
            }
            else
            {
                // Partition: items whose bin is below bestBin go left.
                int i = first, j = first + count - 1;
                while (i <= j)
                {
                    // Must match the binning formula above, or items would land on a side other
                    // than the one they were costed for.
                    int b = Math.Min(BinCount - 1, (int)((Axis(centroids[i], axis) - lo) * scale));
                    if (b < bestBin) i++;
                    else
                    {
                        (_items[i], _items[j]) = (_items[j], _items[i]);
                        (centroids[i], centroids[j]) = (centroids[j], centroids[i]);
                        // i stays put because the item just swapped into it has not been tested
                        // yet.
                        j--;
                    }
                }
                mid = i;
                // Keeps both halves non-empty, so the recursion always shrinks and the node count
                // stays in bounds.
                if (mid == first || mid == first + count) mid = first + count / 2;
            }
        }

        // Both children are reserved side by side before recursing. This makes the right child
        // left + 1 and gives children higher indices than their parent.
        int left = _nodeCount;
        _nodeCount += 2;
        node.First = left;
        node.Count = 0;
        Split(left, first, mid - first, mins, maxs, centroids, depth + 1);
        Split(left + 1, mid, first + count - mid, mins, maxs, centroids, depth + 1);
    }

    /// <summary>
    /// Sorts the range by centroid along the axis; the caller then cuts it in the middle.
    /// </summary>
    void PartitionByMedian(int first, int count, Vector3[] centroids, int axis)
    {
        var keys = new float[count];
        for (int i = 0; i < count; i++) keys[i] = Axis(centroids[first + i], axis);
        // Copies are needed because writing the sorted order back in place would overwrite entries
        // still to be read.
        var items = _items.AsSpan(first, count).ToArray();
        var cents = centroids.AsSpan(first, count).ToArray();
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        // Sorts order along with keys: keys 5, 1, 3 leave order as 1, 2, 0, the old positions in
        // sorted order.
        Array.Sort(keys, order);
        for (int i = 0; i < count; i++)
        {
            _items[first + i] = items[order[i]];
            centroids[first + i] = cents[order[i]];
        }
    }

    /// <summary>Recomputes every node box from the item boxes (children are always stored after their parent).</summary>
    public void Refit(Vector3[] mins, Vector3[] maxs)
    {
        if (_items.Length == 0) return;
        // Going backwards finishes both children before their parent reads them. Items stay in
        // their leaves, so boxes may grow and overlap more when items move far.
        for (int n = _nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref _nodes[n];
            if (node.Count > 0)
            {
                var bmin = new Vector3(float.MaxValue);
                var bmax = new Vector3(float.MinValue);
                for (int i = node.First; i < node.First + node.Count; i++)
                {
                    int id = _items[i];
                    bmin = Vector3.Min(bmin, mins[id]);
                    bmax = Vector3.Max(bmax, maxs[id]);
                }
                node.Min = bmin;
                node.Max = bmax;
            }
            else
            {
                ref var a = ref _nodes[node.First];
                ref var b = ref _nodes[node.First + 1];
                node.Min = Vector3.Min(a.Min, b.Min);
                node.Max = Vector3.Max(a.Max, b.Max);
            }
        }
    }

    /// <summary>
    /// Walks the nodes the ray (origin, direction) meets before <paramref name="maxT"/>, boxes grown by
    /// <paramref name="inflate"/>, nearer child first. The visitor may shorten <paramref name="maxT"/>.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float inflate, ref float maxT, ref TVisitor visitor)
        where TVisitor : struct, IBvhRayVisitor
    {
        if (_items.Length == 0) return;
        var inv = SafeInverse(direction);
        var grow = new Vector3(inflate);
        Span<int> stack = stackalloc int[MaxDepth * 2 + 4];
        int top = 0;
        // Children are tested before they are pushed, so only the root needs a test of its own.
        if (!RayBox(_nodes[0].Min - grow, _nodes[0].Max + grow, origin, inv, maxT, out _)) return;
        stack[top++] = 0;
        var nodes = _nodes;
        while (top > 0)
        {
            ref var node = ref nodes[stack[--top]];
            // maxT is not checked again when a node is popped. A leaf pushed before a closer hit
            // was found is still visited, so the visitor must compare its own hits with maxT.
            if (node.Count > 0)
            {
                for (int i = node.First; i < node.First + node.Count; i++)
                    if (visitor.Visit(_items[i], ref maxT) && visitor.StopAtFirst) return;
                continue;
            }
            int l = node.First, r = l + 1;
            bool hitL = RayBox(nodes[l].Min - grow, nodes[l].Max + grow, origin, inv, maxT, out float tl);
            bool hitR = RayBox(nodes[r].Min - grow, nodes[r].Max + grow, origin, inv, maxT, out float tr);
            if (hitL && hitR)
            {
                // Nearer child on top of the stack.
                if (tl <= tr) { stack[top++] = r; stack[top++] = l; }
                else { stack[top++] = l; stack[top++] = r; }
            }
            else if (hitL) stack[top++] = l;
            else if (hitR) stack[top++] = r;
        }
    }

    /// <summary>Calls the visitor for every item whose leaf box overlaps the query box.</summary>
    public void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IBvhOverlapVisitor
    {
        if (_items.Length == 0) return;
        Span<int> stack = stackalloc int[MaxDepth * 2 + 4];
        int top = 0;
        stack[top++] = 0;
        var nodes = _nodes;
        while (top > 0)
        {
            // Boxes are tested on popping here, so both children are pushed unchecked. The visitor
            // gets every item of an overlapping leaf, including those whose own boxes miss the
            // query.
            ref var node = ref nodes[stack[--top]];
            if (!BoxesOverlap(node.Min, node.Max, min, max)) continue;
            if (node.Count > 0)
            {
                for (int i = node.First; i < node.First + node.Count; i++) visitor.Visit(_items[i]);
                continue;
            }
            stack[top++] = node.First;
            stack[top++] = node.First + 1;
        }
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Half the surface area, which is enough for comparing costs: a 1 by 2 by 3 box gives 11
    /// rather than 22.
    /// </summary>
    static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// Boxes that only touch count as overlapping.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool BoxesOverlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>1 / direction with zero components replaced by a tiny number of the same sign, so slabs never divide 0 by 0.</summary>
    public static Vector3 SafeInverse(Vector3 d)
    {
        // A zero component becomes 1e30 after inversion, which is large but finite; an infinite
        // one times a zero offset would give NaN in RayBox.
        const float tiny = 1e-30f;
        return new Vector3(
            1f / (MathF.Abs(d.X) < tiny ? (d.X < 0 ? -tiny : tiny) : d.X),
            1f / (MathF.Abs(d.Y) < tiny ? (d.Y < 0 ? -tiny : tiny) : d.Y),
            1f / (MathF.Abs(d.Z) < tiny ? (d.Z < 0 ? -tiny : tiny) : d.Z));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverseDirection, float maxT, out float enter)
    {
        // Distances to the two planes of each axis; Min and Max then order them whatever the ray's
        // sign. For x from 2 to 4, origin 0 and direction 1, they are 2 and 4.
        var t1 = (min - origin) * inverseDirection;
        var t2 = (max - origin) * inverseDirection;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // Clamped to 0, so a ray starting inside the box enters at 0 and a box wholly behind the
        // origin fails the final test. In the example above, maxT 3 gives a hit and maxT 1 a miss.
        enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit;
    }
}
