using System.Numerics;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// Queries over a <see cref="NavMeshData"/>: the nearest point on the mesh, paths (A* over polygons with area
/// costs, then the straight path through the portals by string pulling), ray casts along the surface, the closest
/// wall, and off-mesh links added and removed at run time. Main thread only; queries reuse their buffers and
/// allocate nothing once warm.
/// </summary>
public sealed class NavMesh
{
    readonly float[] _areaCost = new float[NavArea.Count];
    readonly List<Link> _links = new();
    int _version = -1;
    int[] _polyTile = Array.Empty<int>(), _polyLocal = Array.Empty<int>();

    // The heuristic is the straight distance to the goal scaled by this: a little over 1 keeps the search to the
    // polygons near the way it will take at the price of paths a little longer than the shortest.
    const float HeuristicScale = 1.12f;

    // A* state, one entry per polygon; a stamp tells which entries belong to the current query.
    Node[] _nodes = Array.Empty<Node>();
    // Every polygon's area and portals in flat lists, made when the mesh changes, so the search never goes
    // through the tiles.
    byte[] _area = Array.Empty<byte>();
    // Each polygon's rectangle: x0, z0, x1, z1.
    Vector4[] _rect = Array.Empty<Vector4>();
    int[] _portalStart = Array.Empty<int>(), _sideStart = Array.Empty<int>();
    Portal[] _portalList = Array.Empty<Portal>();
    // The cost per metre of the last walk, averaged over the areas it crossed.
    float _walkCost;
    HeapEntry[] _heap = Array.Empty<HeapEntry>();
    int _heapCount, _query;
    readonly List<int> _chain = new(64);
    // The funnel's portals with the polygon beyond each, and the polygon each corner of the path lies in.
    readonly List<(Vector3 Left, Vector3 Right, int Poly)> _portals = new(64);
    readonly List<int> _cornerPoly = new(32), _keep = new(32);

    public NavMesh(NavMeshData data)
    {
        Data = data;
        Array.Fill(_areaCost, 1f);
    }

    public NavMeshData Data { get; private set; }

    /// <summary>Swaps in another mesh (a rebuilt one); links are attached to it again.</summary>
    public void SetData(NavMeshData data)
    {
        Data = data;
        _version = -1;
    }

    /// <summary>The cost per metre of walking on <paramref name="area"/> (1 by default).</summary>
    public float GetAreaCost(int area) => (uint)area < NavArea.Count ? _areaCost[area] : 1f;

    public void SetAreaCost(int area, float cost)
    {
        if ((uint)area >= NavArea.Count) throw new ArgumentOutOfRangeException(nameof(area));
        if (!(cost >= 1f)) throw new ArgumentOutOfRangeException(nameof(cost), "area costs are at least 1");
        _areaCost[area] = cost;
    }

    // ---- Sampling ----

    /// <summary>The point of the mesh nearest to <paramref name="position"/> within <paramref name="maxDistance"/> on an area of <paramref name="areaMask"/>.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        Sync();
        hit = default;
        int best = FindNearestPoly(position, maxDistance, areaMask, out var point, out float distance);
        if (best < 0) return false;
        hit = new NavMeshHit { Position = point, Distance = distance, Mask = 1 << PolyArea(best), Hit = true };
        return true;
    }

    int FindNearestPoly(Vector3 p, float maxDistance, int areaMask, out Vector3 nearest, out float nearestDistance)
    {
        nearest = default;
        nearestDistance = float.MaxValue;
        if (!(maxDistance >= 0)) return -1;
        var data = Data;
        float cs = data.Settings.CellSize;
        // The cell under the point first: the common case of a point on the mesh.
        int direct = PolyAt(p, maxDistance, areaMask, out float directY);
        if (direct >= 0)
        {
            nearest = new Vector3(p.X, directY, p.Z);
            nearestDistance = MathF.Abs(directY - p.Y);
            if (nearestDistance <= cs * 0.5f) return direct;
        }
        int best = direct;
        float size = data.TileWorldSize;
        int tx0 = Math.Max(0, (int)MathF.Floor((p.X - maxDistance - data.BoundsMin.X) / size));
        int tx1 = Math.Min(data.TilesX - 1, (int)MathF.Floor((p.X + maxDistance - data.BoundsMin.X) / size));
        int tz0 = Math.Max(0, (int)MathF.Floor((p.Z - maxDistance - data.BoundsMin.Z) / size));
        int tz1 = Math.Min(data.TilesZ - 1, (int)MathF.Floor((p.Z + maxDistance - data.BoundsMin.Z) / size));
        for (int tz = tz0; tz <= tz1; tz++)
            for (int tx = tx0; tx <= tx1; tx++)
            {
                var tile = data.GetTile(tx, tz);
                if (tile is null) continue;
                for (int i = 0; i < tile.Polys.Length; i++)
                {
                    ref var poly = ref tile.Polys[i];
                    if ((areaMask & (1 << poly.Area)) == 0) continue;
                    float x0 = tile.OriginX + poly.X0 * cs, x1 = tile.OriginX + poly.X1 * cs;
                    float z0 = tile.OriginZ + poly.Z0 * cs, z1 = tile.OriginZ + poly.Z1 * cs;
                    float qx = Math.Clamp(p.X, x0, x1), qz = Math.Clamp(p.Z, z0, z1);
                    int cx = Math.Clamp((int)MathF.Floor((qx - tile.OriginX) / cs), poly.X0, poly.X1 - 1);
                    int cz = Math.Clamp((int)MathF.Floor((qz - tile.OriginZ) / cs), poly.Z0, poly.Z1 - 1);
                    var q = new Vector3(qx, tile.HeightAt(i, cx, cz), qz);
                    float d = Vector3.Distance(q, p);
                    if (d <= maxDistance && d < nearestDistance)
                    {
                        nearestDistance = d;
                        nearest = q;
                        best = tile.Base + i;
                    }
                }
            }
        return best;
    }

    /// <summary>The polygon standing on the point's cell whose height is nearest the point's (within <paramref name="maxDy"/>), or -1.</summary>
    int PolyAt(Vector3 p, float maxDy, int areaMask, out float y)
    {
        y = 0;
        var data = Data;
        float cs = data.Settings.CellSize;
        var (tx, tz) = NavMeshBuilder.TileAt(data, p.X, p.Z);
        var tile = data.GetTile(tx, tz);
        if (tile is null) return -1;
        int cx = (int)MathF.Floor((p.X - tile.OriginX) / cs), cz = (int)MathF.Floor((p.Z - tile.OriginZ) / cs);
        if ((uint)cx >= (uint)tile.Size || (uint)cz >= (uint)tile.Size) return -1;
        int cell = cx + cz * tile.Size, best = -1;
        float bestDy = maxDy;
        for (int i = tile.CellStart[cell], end = i + tile.CellCount[cell]; i < end; i++)
        {
            int poly = tile.CellPoly[i];
            if ((areaMask & (1 << tile.Polys[poly].Area)) == 0) continue;
            float dy = MathF.Abs(tile.CellY[i] - p.Y);
            if (dy <= bestDy)
            {
                bestDy = dy;
                best = tile.Base + poly;
                y = tile.CellY[i];
            }
        }
        return best;
    }

    // ---- Paths ----

    /// <summary>
    /// The shortest path from <paramref name="start"/> to <paramref name="end"/> (both sampled onto the mesh within
    /// half an agent height) over areas of <paramref name="areaMask"/>. False with <see cref="NavMeshPathStatus.Invalid"/>
    /// when an end is off the mesh; true with <see cref="NavMeshPathStatus.Partial"/> when the end cannot be reached.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path)
    {
        Sync();
        path.Clear();
        float snap = Math.Max(Data.Settings.AgentHeight * 0.5f, Data.Settings.CellSize * 2);
        int from = FindNearestPoly(start, snap, areaMask, out var s, out _);
        int to = FindNearestPoly(end, snap, areaMask, out var e, out _);
        if (from < 0 || to < 0) return false;
        if (from == to || InSight(from, to, s, e, areaMask))
        {
            _cornerPoly.Clear();
            AddCorner(path, s, from);
            AddCorner(path, e, to);
            path.Status = NavMeshPathStatus.Complete;
            return true;
        }
        int reached = Search(from, to, s, e, areaMask);
        bool complete = reached == to;
        if (!complete) e = ClosestInPoly(reached, e);
        BuildCorners(reached, s, e, path);
        Straighten(path, areaMask);
        path.Status = complete ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
        return true;
    }

    // The straight line is the path when it runs over the mesh into the end's polygon (so on its level) and every
    // area it crosses costs 1 a metre: no other way can be cheaper.
    bool InSight(int from, int to, Vector3 s, Vector3 e, int mask) =>
        Sees(from, s, e, mask, out int reached) && reached == to && _walkCost <= 1.0001f;

    Vector3 ClosestInPoly(int g, Vector3 p)
    {
        var tile = Data.GetTile(_polyTile[g])!;
        int local = _polyLocal[g];
        ref var poly = ref tile.Polys[local];
        float cs = Data.Settings.CellSize;
        float x = Math.Clamp(p.X, tile.OriginX + poly.X0 * cs, tile.OriginX + poly.X1 * cs);
        float z = Math.Clamp(p.Z, tile.OriginZ + poly.Z0 * cs, tile.OriginZ + poly.Z1 * cs);
        int cx = (int)MathF.Floor((x - tile.OriginX) / cs), cz = (int)MathF.Floor((z - tile.OriginZ) / cs);
        return new Vector3(x, tile.HeightAt(local, cx, cz), z);
    }

    // A* over polygons. A polygon's point is where the path enters it: the point of its portal nearest the line
    // from the point the path entered the polygon before it to the goal. A chain of polygons is then costed as a
    // real walk through its portals that already leans towards the goal, and the funnel pulls it taut. The
    // parents, always adjacent polygons (or the two ends of a link), are the corridor.
    int Search(int from, int to, Vector3 s, Vector3 e, int mask)
    {
        NewQuery();
        var nodes = _nodes;
        var portals = _portalList;
        int query = _query;
        Open(from, -1, -1, s, 0, Vector3.Distance(s, e) * HeuristicScale);
        int closest = from;
        float closestH = float.MaxValue;
        // The neighbour of least f when that beats the heap's top: taken next without going through the heap.
        int next = -1;
        while (true)
        {
            int g = next;
            if (g >= 0)
            {
                next = -1;
                nodes[g].Closed = true;
            }
            else if ((g = Pop()) < 0) break;
            if (g == to) return to;
            ref var node = ref nodes[g];
            var at = node.Pos;
            float g0 = node.G;
            float h = Vector3.Distance(at, e);
            if (h < closestH) { closestH = h; closest = g; }
            float cost = _areaCost[_area[g]];
            float bar = _heapCount > 0 ? _heap[0].F : float.MaxValue;
            for (int k = _portalStart[g], end = _portalStart[g + 1]; k < end; k++)
            {
                ref var portal = ref portals[k];
                if ((mask & (1 << portal.Area)) == 0) continue;
                int n = portal.To;
                ref var neighbour = ref nodes[n];
                bool known = neighbour.Stamp == query;
                if (known && neighbour.Closed) continue;
                var entry = EntryPoint(portal, at, e);
                float gn = g0 + Vector3.Distance(at, entry) * cost;
                if (known && gn >= neighbour.G) continue;
                float hn = Vector3.Distance(entry, e);
                if (n == to)
                {
                    gn += hn * _areaCost[portal.Area];
                    hn = 0;
                    if (known && gn >= neighbour.G) continue;
                }
                Relax(n, g, k, entry, gn, known);
                Queue(n, gn + hn * HeuristicScale, ref next, ref bar);
            }
            for (int l = 0; l < _links.Count; l++)
            {
                var link = _links[l];
                if (!link.Active || (mask & (1 << link.Area)) == 0) continue;
                int n;
                Vector3 landing, takeOff;
                if (link.StartPoly == g) { n = link.EndPoly; takeOff = link.Start; landing = link.End; }
                else if (link.Bidirectional && link.EndPoly == g) { n = link.StartPoly; takeOff = link.End; landing = link.Start; }
                else continue;
                if (n < 0) continue;
                bool known = nodes[n].Stamp == query;
                if (known && nodes[n].Closed) continue;
                float gn = g0 + Vector3.Distance(at, takeOff) * cost + Vector3.Distance(takeOff, landing) * _areaCost[link.Area];
                float hn = Vector3.Distance(landing, e);
                if (n == to)
                {
                    gn += hn * _areaCost[_area[n]];
                    hn = 0;
                }
                if (known && gn >= nodes[n].G) continue;
                Relax(n, g, -2 - l, landing, gn, known);
                Queue(n, gn + hn * HeuristicScale, ref next, ref bar);
            }
        }
        return closest;
    }

    // Whether the straight line from point a in polygon from reaches b without meeting a wall, walking the flat
    // lists polygon by polygon; gives the polygon it ends in and sets _walkCost.
    bool Sees(int from, Vector3 a, Vector3 b, int mask, out int reached)
    {
        reached = -1;
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float walked = 0, cost = 0;
        int g = from;
        for (int guard = 0; guard < 4096; guard++)
        {
            var r = _rect[g];
            float tx = dx > 0 ? (r.Z - a.X) / dx : dx < 0 ? (r.X - a.X) / dx : float.MaxValue;
            float tz = dz > 0 ? (r.W - a.Z) / dz : dz < 0 ? (r.Y - a.Z) / dz : float.MaxValue;
            float exit = Math.Min(tx, tz);
            float until = Math.Clamp(exit, walked, 1f);
            cost += (until - walked) * _areaCost[_area[g]];
            walked = until;
            if (exit >= 1f)
            {
                _walkCost = cost;
                reached = g;
                return true;
            }
            float px = a.X + dx * exit, pz = a.Z + dz * exit;
            bool corner = MathF.Abs(tx - tz) < 1e-5f;
            int side = tx <= tz ? (dx > 0 ? 2 : 0) : (dz > 0 ? 1 : 3);
            int next = Across(g, side, px, pz, mask, corner);
            // Through a corner only when the other side is open there too.
            if (next >= 0 && corner && Across(g, tx <= tz ? (dz > 0 ? 1 : 3) : (dx > 0 ? 2 : 0), px, pz, mask, true) < 0) next = -1;
            if (next < 0) return false;
            g = next;
        }
        return false;
    }

    // The polygon through polygon g's portal on this side at (x, z); strict: not touching the portal's ends.
    int Across(int g, int side, float x, float z, int mask, bool strict)
    {
        float slack = strict ? -1e-4f : 1e-4f;
        float along = side is 0 or 2 ? z : x;
        for (int k = _sideStart[g * 4 + side], end = side < 3 ? _sideStart[g * 4 + side + 1] : _portalStart[g + 1]; k < end; k++)
        {
            ref var portal = ref _portalList[k];
            if ((mask & (1 << portal.Area)) == 0) continue;
            float lo = side is 0 or 2 ? portal.A.Z : portal.A.X, hi = side is 0 or 2 ? portal.B.Z : portal.B.X;
            if (along >= lo - slack && along <= hi + slack) return portal.To;
        }
        return -1;
    }

    void Relax(int n, int parent, int via, Vector3 entry, float g, bool known)
    {
        ref var node = ref _nodes[n];
        node.G = g;
        node.Parent = parent;
        node.Via = via;
        node.Pos = entry;
        if (!known)
        {
            node.Stamp = _query;
            node.Closed = false;
        }
    }

    // Polygon n with f goes into the heap, or, when its f is below bar (the least f of the heap and of the
    // polygon held for next), is held for next instead, and the one held before goes into the heap. The search
    // still takes polygons in order of f, and most of those ahead on the way skip the heap.
    void Queue(int n, float f, ref int next, ref float bar)
    {
        if (f < bar)
        {
            if (next >= 0) Push(next, bar);
            next = n;
            bar = f;
        }
        else Push(n, f);
    }

    // The portal's ends as the funnel's left and right, seen walking out through its side.
    static (Vector3 Left, Vector3 Right) Oriented(in Portal portal) => portal.Side is 0 or 1 ? (portal.A, portal.B) : (portal.B, portal.A);

    void Open(int n, int parent, int via, Vector3 pos, float g, float f)
    {
        Relax(n, parent, via, pos, g, known: false);
        Push(n, f);
    }

    // A new query: every polygon's state from an older one is stale (the stamps wrap after four billion queries,
    // when they are cleared).
    void NewQuery()
    {
        _heapCount = 0;
        if (++_query == int.MaxValue)
        {
            for (int i = 0; i < _nodes.Length; i++) _nodes[i].Stamp = 0;
            _query = 1;
        }
    }

    bool Stamped(int n) => _nodes[n].Stamp == _query;

    // The point of the portal through which the way from the current point to the goal is shortest: where the
    // straight line crosses it, or, when the goal lies on this side, the line to its mirror image; clamped to the
    // portal (the length is convex along it), kept off the ends, which are corners of walls a walk would graze.
    static Vector3 EntryPoint(in Portal portal, Vector3 from, Vector3 toward)
    {
        bool alongZ = portal.Side is 0 or 2;
        float line = alongZ ? portal.A.X : portal.A.Z;
        float dp = MathF.Abs((alongZ ? from.X : from.Z) - line), de = MathF.Abs((alongZ ? toward.X : toward.Z) - line);
        float u0 = alongZ ? from.Z : from.X, u1 = alongZ ? toward.Z : toward.X;
        float lo = alongZ ? portal.A.Z : portal.A.X, hi = alongZ ? portal.B.Z : portal.B.X;
        float u = dp + de > 1e-9f ? u0 + (u1 - u0) * (dp / (dp + de)) : u0;
        float t = Math.Clamp((u - lo) / Math.Max(hi - lo, 1e-9f), portal.Inset, 1f - portal.Inset);
        return Vector3.Lerp(portal.A, portal.B, t);
    }

    // The chain of parents is the corridor: the portal each polygon was entered by goes to the funnel, and string
    // pulling through them gives the taut path. A link ends one corridor: its take-off closes it, its landing
    // opens the next.
    void BuildCorners(int reached, Vector3 s, Vector3 e, NavMeshPath path)
    {
        _chain.Clear();
        for (int n = reached; n >= 0; n = _nodes[n].Parent) _chain.Add(n);
        _cornerPoly.Clear();
        AddCorner(path, s, _chain[^1]);
        _portals.Clear();
        _portals.Add((s, s, _chain[^1]));
        for (int i = _chain.Count - 2; i >= 0; i--)
        {
            int n = _chain[i], from = _chain[i + 1];
            int via = _nodes[n].Via;
            if (via <= -2)
            {
                var link = _links[-2 - via];
                bool forward = link.EndPoly == n && link.StartPoly == from;
                var takeOff = forward ? link.Start : link.End;
                var landing = forward ? link.End : link.Start;
                _portals.Add((takeOff, takeOff, from));
                Funnel(path);
                path.MarkLinkStart();
                AddCorner(path, landing, n);
                _portals.Clear();
                _portals.Add((landing, landing, n));
                continue;
            }
            AddPortal(_portalList[via], n);
        }
        _portals.Add((e, e, reached));
        Funnel(path);
    }

    // A weighted search can settle on a corridor that bends a little off the straight way; where the corner kept
    // last sees the corner after the next one along the surface (on the same level, no link between, only over
    // areas that cost 1 a metre, so the shortcut cannot be dearer), the corner between goes. One walk per corner
    // keeps the pass linear.
    void Straighten(NavMeshPath path, int areaMask)
    {
        var corners = path.CornerList;
        if (corners.Count < 3 || _cornerPoly.Count != corners.Count) return;
        float level = Data.Settings.AgentHeight * 0.5f;
        _keep.Clear();
        _keep.Add(0);
        for (int j = 1; j < corners.Count - 1; j++)
        {
            int last = _keep[^1];
            var target = corners[j + 1];
            bool drop = !path.CrossesLink(last, j + 1)
                && Sees(_cornerPoly[last], corners[last], target, areaMask, out int reached)
                && _walkCost <= 1.0001f
                && MathF.Abs(HeightIn(reached, target) - target.Y) <= level;
            if (!drop) _keep.Add(j);
        }
        _keep.Add(corners.Count - 1);
        for (int w = 0; w < _keep.Count; w++)
        {
            corners[w] = corners[_keep[w]];
            path.MoveFixed(_keep[w], w);
        }
        corners.RemoveRange(_keep.Count, corners.Count - _keep.Count);
    }

    float HeightIn(int g, Vector3 p)
    {
        var tile = Data.GetTile(_polyTile[g])!;
        float cs = Data.Settings.CellSize;
        return tile.HeightAt(_polyLocal[g], (int)MathF.Floor((p.X - tile.OriginX) / cs), (int)MathF.Floor((p.Z - tile.OriginZ) / cs));
    }

    // String pulling through _portals (the first and last are points); corners after the apex go into the path.
    void Funnel(NavMeshPath path)
    {
        var portals = _portals;
        if (portals.Count < 2) return;
        Vector3 apex = portals[0].Left, left = portals[0].Left, right = portals[0].Right;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals.Count; i++)
        {
            var (l, r, _) = portals[i];
            // Tighten the right side.
            if (Side(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Side(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(path, left, portals[leftIndex].Poly);
                    apex = left;
                    apexIndex = leftIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Tighten the left side.
            if (Side(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Side(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(path, right, portals[rightIndex].Poly);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, portals[^1].Left, portals[^1].Poly);
    }

    // > 0 when c lies left of the line from a through b (x right, z forward).
    static float Side(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    // ---- Ray casts and walls ----

    /// <summary>
    /// Walks the straight line from <paramref name="start"/> to <paramref name="end"/> over the mesh surface. True
    /// when a wall stops it, with the hit point, the wall's normal, the distance walked and the area there; false
    /// when the line reaches the end (the hit then holds the end point).
    /// </summary>
    public bool Raycast(Vector3 start, Vector3 end, int areaMask, out NavMeshHit hit)
    {
        Sync();
        hit = default;
        float snap = Math.Max(Data.Settings.AgentHeight * 0.5f, Data.Settings.CellSize * 2);
        int g = FindNearestPoly(start, snap, areaMask, out var s, out _);
        if (g < 0) return false;
        return Walk(g, s, end, areaMask, out hit);
    }

    // Walks from point s in polygon g towards end, polygon by polygon through the portals the line crosses.
    bool Walk(int g, Vector3 s, Vector3 end, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        float cs = Data.Settings.CellSize;
        var d = new Vector2(end.X - s.X, end.Z - s.Z);
        float walked = 0, cost = 0;
        for (int guard = 0; guard < 100000; guard++)
        {
            var tile = Data.GetTile(_polyTile[g])!;
            ref var poly = ref tile.Polys[_polyLocal[g]];
            float x0 = tile.OriginX + poly.X0 * cs, x1 = tile.OriginX + poly.X1 * cs;
            float z0 = tile.OriginZ + poly.Z0 * cs, z1 = tile.OriginZ + poly.Z1 * cs;
            float tx = d.X > 0 ? (x1 - s.X) / d.X : d.X < 0 ? (x0 - s.X) / d.X : float.MaxValue;
            float tz = d.Y > 0 ? (z1 - s.Z) / d.Y : d.Y < 0 ? (z0 - s.Z) / d.Y : float.MaxValue;
            float exit = Math.Min(tx, tz);
            int mask = 1 << poly.Area;
            float until = Math.Clamp(exit, walked, 1f);
            cost += (until - walked) * _areaCost[poly.Area];
            walked = until;
            if (exit >= 1f)
            {
                _walkCost = cost;
                int cx = (int)MathF.Floor((end.X - tile.OriginX) / cs), cz = (int)MathF.Floor((end.Z - tile.OriginZ) / cs);
                hit = new NavMeshHit { Position = new Vector3(end.X, tile.HeightAt(_polyLocal[g], cx, cz), end.Z), Distance = d.Length(), Mask = mask };
                return false;
            }
            var p = new Vector2(s.X + d.X * exit, s.Z + d.Y * exit);
            bool corner = MathF.Abs(tx - tz) < 1e-5f;
            int side = tx <= tz ? (d.X > 0 ? 2 : 0) : (d.Y > 0 ? 1 : 3);
            int next = CrossAt(tile, poly, side, p, areaMask, strict: corner);
            if (next >= 0 && corner)
            {
                // Through a corner only when the other side is open there too.
                int otherSide = tx <= tz ? (d.Y > 0 ? 1 : 3) : (d.X > 0 ? 2 : 0);
                if (CrossAt(tile, poly, otherSide, p, areaMask, strict: true) < 0) next = -1;
            }
            if (next < 0)
            {
                var normal = side switch { 0 => Vector3.UnitX, 2 => -Vector3.UnitX, 1 => -Vector3.UnitZ, _ => Vector3.UnitZ };
                hit = new NavMeshHit { Position = new Vector3(p.X, poly.Y, p.Y), Normal = normal, Distance = d.Length() * exit, Mask = mask, Hit = true };
                return true;
            }
            g = next;
        }
        return false;
    }

    void AddPortal(in Portal portal, int beyond)
    {
        var (left, right) = Oriented(portal);
        _portals.Add((left, right, beyond));
    }

    void AddCorner(NavMeshPath path, Vector3 corner, int poly)
    {
        int before = path.Corners.Count;
        path.Add(corner);
        if (path.Corners.Count > before) _cornerPoly.Add(poly);
    }

    // The polygon through the portal of this side that holds p; strict: p must not touch the portal's ends.
    int CrossAt(NavTile tile, in NavPoly poly, int side, Vector2 p, int areaMask, bool strict = false)
    {
        float slack = strict ? -1e-4f : 1e-4f;
        for (int k = 0; k < poly.EdgeCount; k++)
        {
            ref var edge = ref tile.Edges[poly.EdgeStart + k];
            if (edge.Side != side || edge.IsWall) continue;
            float along = side is 0 or 2 ? p.Y : p.X;
            float a = side is 0 or 2 ? edge.AZ : edge.AX, b = side is 0 or 2 ? edge.BZ : edge.BX;
            if (along < a - slack || along > b + slack) continue;
            var other = Data.GetTile(edge.Tile);
            if (other is null || (areaMask & (1 << other.Polys[edge.Poly].Area)) == 0) continue;
            return other.Base + edge.Poly;
        }
        return -1;
    }

    /// <summary>The wall nearest to <paramref name="position"/> on the mesh: its point, distance and normal (pointing into the walkable side).</summary>
    public bool FindClosestEdge(Vector3 position, int areaMask, out NavMeshHit hit)
    {
        Sync();
        hit = default;
        float snap = Math.Max(Data.Settings.AgentHeight * 0.5f, Data.Settings.CellSize * 2);
        int from = FindNearestPoly(position, snap, areaMask, out var s, out _);
        if (from < 0) return false;
        var p = new Vector2(s.X, s.Z);
        float best = float.MaxValue;
        Vector2 bestPoint = default, bestNormal = default;
        float bestY = s.Y;
        NewQuery();
        Open(from, -1, -1, s, 0, 0);
        float cs = Data.Settings.CellSize;
        while (_heapCount > 0 && _heap[0].F <= best)
        {
            int g = Pop();
            if (g < 0) break;
            var tile = Data.GetTile(_polyTile[g])!;
            ref var poly = ref tile.Polys[_polyLocal[g]];
            for (int k = 0; k < poly.EdgeCount; k++)
            {
                ref var edge = ref tile.Edges[poly.EdgeStart + k];
                bool wall = edge.IsWall || Data.GetTile(edge.Tile) is not { } o || (areaMask & (1 << o.Polys[edge.Poly].Area)) == 0;
                if (wall)
                {
                    var a = new Vector2(edge.AX, edge.AZ);
                    var b = new Vector2(edge.BX, edge.BZ);
                    var ab = b - a;
                    float u = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f), 0, 1);
                    var q = a + ab * u;
                    float dist = Vector2.Distance(p, q);
                    if (dist < best)
                    {
                        best = dist;
                        bestPoint = q;
                        bestY = edge.AY + (edge.BY - edge.AY) * u;
                        bestNormal = edge.Side switch { 0 => Vector2.UnitX, 2 => -Vector2.UnitX, 1 => -Vector2.UnitY, _ => Vector2.UnitY };
                    }
                    continue;
                }
                int n = Data.GetTile(edge.Tile)!.Base + edge.Poly;
                if (Stamped(n)) continue;
                var other = Data.GetTile(edge.Tile)!;
                ref var op = ref other.Polys[edge.Poly];
                float ox0 = other.OriginX + op.X0 * cs, ox1 = other.OriginX + op.X1 * cs;
                float oz0 = other.OriginZ + op.Z0 * cs, oz1 = other.OriginZ + op.Z1 * cs;
                float dx = Math.Max(0, Math.Max(ox0 - p.X, p.X - ox1)), dz = Math.Max(0, Math.Max(oz0 - p.Y, p.Y - oz1));
                float reach = MathF.Sqrt(dx * dx + dz * dz);
                Open(n, g, -1, s, reach, reach);
            }
        }
        if (best == float.MaxValue) return false;
        hit = new NavMeshHit
        {
            Position = new Vector3(bestPoint.X, bestY, bestPoint.Y),
            Normal = new Vector3(bestNormal.X, 0, bestNormal.Y),
            Distance = best,
            Mask = 1 << PolyArea(from),
            Hit = true,
        };
        return true;
    }

    // ---- Off-mesh links ----

    /// <summary>
    /// Joins two points of the mesh (each within <paramref name="width"/> of it) with a link walked at the cost of
    /// <paramref name="area"/>; both ways when <paramref name="bidirectional"/>. Returns the link's id (≥ 1).
    /// </summary>
    public int AddLink(Vector3 start, Vector3 end, bool bidirectional, float width = 2f, int area = NavArea.Jump)
    {
        if ((uint)area >= NavArea.Count) throw new ArgumentOutOfRangeException(nameof(area));
        Sync();
        var link = new Link { Start = start, End = end, Bidirectional = bidirectional, Width = Math.Max(width, Data.Settings.CellSize), Area = area, Active = true };
        Attach(ref link);
        for (int i = 0; i < _links.Count; i++)
            if (!_links[i].Active)
            {
                _links[i] = link;
                return i + 1;
            }
        _links.Add(link);
        return _links.Count;
    }

    /// <summary>Removes a link made by <see cref="AddLink"/>; false when there is no such link.</summary>
    public bool RemoveLink(int id)
    {
        if (id < 1 || id > _links.Count || !_links[id - 1].Active) return false;
        _links[id - 1] = default;
        return true;
    }

    /// <summary>Links in use.</summary>
    public int LinkCount
    {
        get
        {
            int n = 0;
            foreach (var link in _links) if (link.Active) n++;
            return n;
        }
    }

    void Attach(ref Link link)
    {
        link.StartPoly = FindNearestPoly(link.Start, link.Width, NavArea.AllAreas, out var s, out _);
        link.EndPoly = FindNearestPoly(link.End, link.Width, NavArea.AllAreas, out var e, out _);
        if (link.StartPoly >= 0) link.Start = s;
        if (link.EndPoly >= 0) link.End = e;
    }

    // ---- Bookkeeping ----

    int PolyArea(int g) => Data.GetTile(_polyTile[g])!.Polys[_polyLocal[g]].Area;

    void Sync()
    {
        if (_version == Data.Version) return;
        _version = Data.Version;
        int count = Data.PolygonCount;
        _polyTile = new int[count];
        _polyLocal = new int[count];
        for (int t = 0; t < Data.TileCount; t++)
        {
            var tile = Data.GetTile(t);
            if (tile is null) continue;
            for (int i = 0; i < tile.Polys.Length; i++)
            {
                _polyTile[tile.Base + i] = t;
                _polyLocal[tile.Base + i] = i;
            }
        }
        _nodes = new Node[count];
        _heap = new HeapEntry[count];
        _area = new byte[count];
        _rect = new Vector4[count];
        _portalStart = new int[count + 1];
        _sideStart = new int[count * 4];
        var portals = new List<Portal>();
        for (int g = 0; g < count; g++)
        {
            var tile = Data.GetTile(_polyTile[g])!;
            ref var poly = ref tile.Polys[_polyLocal[g]];
            _area[g] = poly.Area;
            float cs = Data.Settings.CellSize;
            _rect[g] = new Vector4(tile.OriginX + poly.X0 * cs, tile.OriginZ + poly.Z0 * cs, tile.OriginX + poly.X1 * cs, tile.OriginZ + poly.Z1 * cs);
            _portalStart[g] = portals.Count;
            for (int k = 0; k < poly.EdgeCount; k++)
            {
                ref var edge = ref tile.Edges[poly.EdgeStart + k];
                if (edge.IsWall || Data.GetTile(edge.Tile) is not { } other || edge.Poly >= other.Polys.Length) continue;
                portals.Add(new Portal
                {
                    To = other.Base + edge.Poly,
                    Area = other.Polys[edge.Poly].Area,
                    Side = edge.Side,
                    A = new Vector3(edge.AX, edge.AY, edge.AZ),
                    B = new Vector3(edge.BX, edge.BY, edge.BZ),
                    Inset = Math.Min(0.45f, 0.01f / Math.Max(MathF.Abs(edge.BX - edge.AX) + MathF.Abs(edge.BZ - edge.AZ), 1e-6f)),
                });
            }
            // A polygon's edges come side by side (-x, +z, +x, -z): where each side's portals start.
            for (int side = 0, k = _portalStart[g]; side < 4; side++)
            {
                while (k < portals.Count && portals[k].Side < side) k++;
                _sideStart[g * 4 + side] = k;
            }
        }
        _portalStart[count] = portals.Count;
        _portalList = portals.ToArray();
        _query = 0;
        for (int i = 0; i < _links.Count; i++)
        {
            if (!_links[i].Active) continue;
            var link = _links[i];
            Attach(ref link);
            _links[i] = link;
        }
    }

    // A binary heap of polygons by f. A polygon whose f goes down is pushed again rather than moved: its older
    // entries come off later, find it closed and are dropped, so sifting never touches the polygons' state.
    void Push(int n, float f)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, Math.Max(16, _heap.Length * 2));
        var heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].F <= f) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = new HeapEntry(f, n);
    }

    // The open polygon of least f, closed now; -1 when none is left.
    int Pop()
    {
        var heap = _heap;
        while (_heapCount > 0)
        {
            int top = heap[0].Node;
            int count = --_heapCount;
            if (count > 0)
            {
                var last = heap[count];
                int i = 0;
                while (true)
                {
                    int child = i * 2 + 1;
                    if (child >= count) break;
                    if (child + 1 < count && heap[child + 1].F < heap[child].F) child++;
                    if (heap[child].F >= last.F) break;
                    heap[i] = heap[child];
                    i = child;
                }
                heap[i] = last;
            }
            ref var node = ref _nodes[top];
            if (node.Closed) continue;
            node.Closed = true;
            return top;
        }
        return -1;
    }

    record struct HeapEntry(float F, int Node)
    {
        public float F = F;
    }

    // The search's state of one polygon; Stamp tells whether it belongs to the current query.
    struct Node
    {
        public float G;
        public int Stamp, Parent, Via;
        public bool Closed;
        // Where the path enters the polygon.
        public Vector3 Pos;
    }

    struct Portal
    {
        public Vector3 A, B;
        // One centimetre of the portal's length, as a fraction of it.
        public float Inset;
        public int To;
        public byte Area, Side;
    }

    struct Link
    {
        public Vector3 Start, End;
        public bool Bidirectional, Active;
        public float Width;
        public int Area, StartPoly, EndPoly;
    }
}
