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

    // A* state, one entry per polygon; a stamp tells which entries belong to the current query.
    float[] _g = Array.Empty<float>(), _f = Array.Empty<float>();
    int[] _parent = Array.Empty<int>(), _via = Array.Empty<int>(), _stamp = Array.Empty<int>(), _heapIndex = Array.Empty<int>();
    Vector3[] _pos = Array.Empty<Vector3>();
    bool[] _closed = Array.Empty<bool>();
    int[] _heap = Array.Empty<int>();
    int _heapCount, _query;
    readonly List<int> _chain = new(64);
    readonly List<(Vector3 Left, Vector3 Right)> _portals = new(64);
    bool _recordPortals;
    int _walkEnd;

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
        int reached = Search(from, to, s, e, areaMask);
        bool complete = reached == to;
        if (!complete) e = ClosestInPoly(reached, e);
        BuildCorners(reached, s, e, path, areaMask);
        Shortcut(path, areaMask);
        path.Status = complete ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
        return true;
    }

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

    int Search(int from, int to, Vector3 s, Vector3 e, int mask)
    {
        _query++;
        _heapCount = 0;
        Open(from, -1, -1, s, 0, Vector3.Distance(s, e));
        int closest = from;
        float closestH = float.MaxValue;
        while (_heapCount > 0)
        {
            int g = Pop();
            _closed[g] = true;
            float h = Vector3.Distance(_pos[g], e);
            if (h < closestH) { closestH = h; closest = g; }
            if (g == to) return to;
            int tileIndex = _polyTile[g], local = _polyLocal[g];
            var tile = Data.GetTile(tileIndex)!;
            ref var poly = ref tile.Polys[local];
            float cost = _areaCost[poly.Area];
            for (int k = 0; k < poly.EdgeCount; k++)
            {
                ref var edge = ref tile.Edges[poly.EdgeStart + k];
                if (edge.IsWall) continue;
                var other = Data.GetTile(edge.Tile);
                if (other is null || edge.Poly >= other.Polys.Length) continue;
                if ((mask & (1 << other.Polys[edge.Poly].Area)) == 0) continue;
                int n = other.Base + edge.Poly;
                if (Stamped(n) && _closed[n]) continue;
                var entry = ClosestOnSegment(edge, _pos[g], e);
                // Any-angle search: where the parent sees the entry point along the surface, the path skips this
                // polygon's own entry point, so the corridor chosen is the one the straight path runs through.
                int parent = g;
                float gn = _g[g] + Vector3.Distance(_pos[g], entry) * cost;
                int grand = _parent[g];
                if (grand >= 0 && _via[g] > -2 && Visible(grand, _pos[grand], entry, mask))
                {
                    float viaGrand = _g[grand] + Vector3.Distance(_pos[grand], entry) * cost;
                    if (viaGrand < gn) { gn = viaGrand; parent = grand; }
                }
                if (n == to) gn += Vector3.Distance(entry, e) * _areaCost[other.Polys[edge.Poly].Area];
                Relax(n, parent, poly.EdgeStart + k, entry, gn, e);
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
                if (n < 0 || (Stamped(n) && _closed[n])) continue;
                float gn = _g[g] + Vector3.Distance(_pos[g], takeOff) * cost + Vector3.Distance(takeOff, landing) * _areaCost[link.Area];
                Relax(n, g, -2 - l, landing, gn, e);
            }
        }
        return closest;
    }

    void Relax(int n, int parent, int via, Vector3 entry, float g, Vector3 e)
    {
        if (Stamped(n))
        {
            if (g >= _g[n]) return;
            _g[n] = g;
            _f[n] = g + Vector3.Distance(entry, e);
            _parent[n] = parent;
            _via[n] = via;
            _pos[n] = entry;
            if (_heapIndex[n] >= 0) Up(_heapIndex[n]);
            else Push(n);
            return;
        }
        Open(n, parent, via, entry, g, g + Vector3.Distance(entry, e));
    }

    void Open(int n, int parent, int via, Vector3 pos, float g, float f)
    {
        _stamp[n] = _query;
        _closed[n] = false;
        _g[n] = g;
        _f[n] = f;
        _parent[n] = parent;
        _via[n] = via;
        _pos[n] = pos;
        Push(n);
    }

    bool Stamped(int n) => _stamp[n] == _query;

    static Vector3 ClosestOnSegment(in NavEdge edge, Vector3 from, Vector3 toward)
    {
        // The portal point nearest the straight line from the current point to the goal, else the nearer end.
        var a = new Vector2(edge.AX, edge.AZ);
        var b = new Vector2(edge.BX, edge.BZ);
        var p = new Vector2(from.X, from.Z);
        var q = new Vector2(toward.X, toward.Z);
        var ab = b - a;
        float t;
        var d = q - p;
        float denom = Cross(d, ab);
        if (MathF.Abs(denom) > 1e-9f) t = Math.Clamp(Cross(d, p - a) / -denom, 0f, 1f);
        else t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
        var point = a + ab * t;
        return new Vector3(point.X, edge.AY + (edge.BY - edge.AY) * t, point.Y);
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    // The search's chain of parents names polygons that see each other; walking from each to the next collects
    // every portal of the corridor, and string pulling through those portals gives the taut path. A link ends one
    // corridor: its take-off closes it, its landing opens the next.
    void BuildCorners(int reached, Vector3 s, Vector3 e, NavMeshPath path, int mask)
    {
        _chain.Clear();
        for (int n = reached; n >= 0; n = _parent[n]) _chain.Add(n);
        path.Add(s);
        _portals.Clear();
        _portals.Add((s, s));
        for (int i = _chain.Count - 2; i >= 0; i--)
        {
            int n = _chain[i], from = _chain[i + 1];
            int via = _via[n];
            if (via <= -2)
            {
                var link = _links[-2 - via];
                bool forward = link.EndPoly == n;
                var takeOff = forward ? link.Start : link.End;
                var landing = forward ? link.End : link.Start;
                CollectPortals(from, i + 1 == _chain.Count - 1 ? s : _pos[from], takeOff, mask, -1);
                _portals.Add((takeOff, takeOff));
                Funnel(path);
                path.MarkLinkStart();
                path.Add(landing);
                _portals.Clear();
                _portals.Add((landing, landing));
                continue;
            }
            CollectPortals(from, i + 1 == _chain.Count - 1 ? s : _pos[from], _pos[n], mask, n);
            if (i == 0) CollectPortals(n, _pos[n], e, mask, -1);
        }
        _portals.Add((e, e));
        Funnel(path);
    }

    void CollectPortals(int fromPoly, Vector3 from, Vector3 to, int mask, int toPoly)
    {
        _recordPortals = true;
        Walk(fromPoly, from, to, mask, out _);
        _recordPortals = false;
        // The walk stops on the boundary where the target point lies; the portal into the target polygon is its last.
        if (_walkEnd == toPoly || toPoly < 0) return;
        var tile = Data.GetTile(_polyTile[_walkEnd])!;
        ref var poly = ref tile.Polys[_polyLocal[_walkEnd]];
        for (int k = 0; k < poly.EdgeCount; k++)
        {
            ref var edge = ref tile.Edges[poly.EdgeStart + k];
            if (edge.IsWall || Data.GetTile(edge.Tile) is not { } other || other.Base + edge.Poly != toPoly) continue;
            float along = edge.Side is 0 or 2 ? to.Z : to.X;
            float a = edge.Side is 0 or 2 ? edge.AZ : edge.AX, b = edge.Side is 0 or 2 ? edge.BZ : edge.BX;
            if (along < a - 1e-3f || along > b + 1e-3f) continue;
            AddPortal(edge);
            return;
        }
    }

    bool Visible(int fromPoly, Vector3 from, Vector3 to, int mask) =>
        !Walk(fromPoly, from, to, mask, out var hit) && MathF.Abs(hit.Position.Y - to.Y) <= Data.Settings.AgentHeight * 0.5f;

    // The corridor A* picks among rectangles is not always the one the straight line runs through: where a later
    // corner can be seen along the surface from an earlier one (on the same level), the corners between go.
    // Link ends stay.
    void Shortcut(NavMeshPath path, int areaMask)
    {
        var corners = path.CornerList;
        if (corners.Count < 3) return;
        float level = Data.Settings.AgentHeight * 0.5f;
        int write = 1;
        int i = 0;
        while (i < corners.Count - 1)
        {
            int j = i + 1;
            for (int k = corners.Count - 1; k > i + 1; k--)
            {
                if (path.CrossesLink(i, k)) continue;
                if (!Raycast(corners[i], corners[k], areaMask, out var hit) && MathF.Abs(hit.Position.Y - corners[k].Y) <= level)
                {
                    j = k;
                    break;
                }
            }
            corners[write] = corners[j];
            path.MoveFixed(j, write);
            write++;
            i = j;
        }
        corners.RemoveRange(write, corners.Count - write);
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
            var (l, r) = portals[i];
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
                    path.Add(left);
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
                    path.Add(right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.Add(portals[^1].Left);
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
            if (exit >= 1f)
            {
                _walkEnd = g;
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
                _walkEnd = g;
                var normal = side switch { 0 => Vector3.UnitX, 2 => -Vector3.UnitX, 1 => -Vector3.UnitZ, _ => Vector3.UnitZ };
                hit = new NavMeshHit { Position = new Vector3(p.X, poly.Y, p.Y), Normal = normal, Distance = d.Length() * exit, Mask = mask, Hit = true };
                return true;
            }
            if (_recordPortals) RecordPortal(tile, poly, side, p);
            g = next;
        }
        return false;
    }

    void RecordPortal(NavTile tile, in NavPoly poly, int side, Vector2 p)
    {
        for (int k = 0; k < poly.EdgeCount; k++)
        {
            ref var edge = ref tile.Edges[poly.EdgeStart + k];
            if (edge.Side != side || edge.IsWall) continue;
            float along = side is 0 or 2 ? p.Y : p.X;
            float a = side is 0 or 2 ? edge.AZ : edge.AX, b = side is 0 or 2 ? edge.BZ : edge.BX;
            if (along < a - 1e-4f || along > b + 1e-4f) continue;
            AddPortal(edge);
            return;
        }
    }

    void AddPortal(in NavEdge edge)
    {
        var a = new Vector3(edge.AX, edge.AY, edge.AZ);
        var b = new Vector3(edge.BX, edge.BY, edge.BZ);
        // The funnel's left and right as seen walking out through the side.
        _portals.Add(edge.Side is 0 or 1 ? (a, b) : (b, a));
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
        _query++;
        _heapCount = 0;
        Open(from, -1, -1, s, 0, 0);
        float cs = Data.Settings.CellSize;
        while (_heapCount > 0)
        {
            int g = Pop();
            if (_f[g] > best) break;
            _closed[g] = true;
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
        _g = new float[count];
        _f = new float[count];
        _parent = new int[count];
        _via = new int[count];
        _stamp = new int[count];
        _heapIndex = new int[count];
        _pos = new Vector3[count];
        _closed = new bool[count];
        _heap = new int[count];
        _query = 0;
        for (int i = 0; i < _links.Count; i++)
        {
            if (!_links[i].Active) continue;
            var link = _links[i];
            Attach(ref link);
            _links[i] = link;
        }
    }

    void Push(int n)
    {
        _heap[_heapCount] = n;
        _heapIndex[n] = _heapCount;
        Up(_heapCount++);
    }

    int Pop()
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    void Up(int i)
    {
        int n = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_f[_heap[parent]] <= _f[n]) break;
            _heap[i] = _heap[parent];
            _heapIndex[_heap[i]] = i;
            i = parent;
        }
        _heap[i] = n;
        _heapIndex[n] = i;
    }

    void Down(int i)
    {
        int n = _heap[i];
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _f[_heap[child + 1]] < _f[_heap[child]]) child++;
            if (_f[_heap[child]] >= _f[n]) break;
            _heap[i] = _heap[child];
            _heapIndex[_heap[i]] = i;
            i = child;
        }
        _heap[i] = n;
        _heapIndex[n] = i;
    }

    struct Link
    {
        public Vector3 Start, End;
        public bool Bidirectional, Active;
        public float Width;
        public int Area, StartPoly, EndPoly;
    }
}
