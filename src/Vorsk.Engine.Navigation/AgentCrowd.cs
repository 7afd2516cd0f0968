/*
 * Moves a list of navigation agents through one time step, in passes over arrays that share the
 * agent index. Step first copies positions and velocities, then finds the wanted velocity of each
 * agent, sorts the positions into a grid, picks all velocities and only then moves anyone, so the
 * choices rest on one snapshot and do not depend on who moves first. Avoid fills a shared
 * neighbour list through FindNeighbours and scores candidates against it with Cost, so that list
 * is valid for one agent at a time. Arrival events wait until the last agent has moved.
 */
using System.Numerics;
using Vorsk.Engine.Numerics;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// Steers all agents of a step together. Each agent wants the velocity that takes it to its next corner; avoidance
/// then scores sampled velocities by how far they are from the wanted one and how soon they would meet a neighbour
/// (reciprocal velocity obstacles: each of two agents takes half the turn), and the agent takes the best. Velocities
/// change within the acceleration, moves are traced along the mesh, and heights follow the surface. Neighbours come
/// from a grid over the agents' positions; every buffer is reused, so a warm step allocates nothing.
/// </summary>
internal sealed class AgentCrowd
{
    /// <summary>
    /// Also the neighbour search radius: since a cell is as wide as the radius, the 3 by 3 block
    /// around an agent's cell holds everyone in range.
    /// </summary>
    const float CellSize = 4f;
    /// <summary>
    /// In seconds; a meeting further off than this adds nothing to a velocity's cost.
    /// </summary>
    const float Horizon = 2.5f;
    const int MaxNeighbours = 6;
    const int Directions = 10;
    /// <summary>
    /// Fractions of the top speed; with ten directions they give twenty samples per threatened
    /// agent.
    /// </summary>
    static readonly float[] SpeedSteps = { 1f, 0.5f };

    NavMeshAgent[] _agents = Array.Empty<NavMeshAgent>();
    Vector3[] _pos = Array.Empty<Vector3>();
    Vector3[] _vel = Array.Empty<Vector3>();
    Vector3[] _chosen = Array.Empty<Vector3>();
    /// <summary>
    /// The agents of cell c are _order[_cellStart[c]] up to, but not including, _order[_cellStart[c
    /// + 1]].
    /// </summary>
    int[] _cellOf = Array.Empty<int>(), _order = Array.Empty<int>(), _cellStart = Array.Empty<int>();
    readonly int[] _neighbours = new int[MaxNeighbours];
    readonly float[] _neighbourDist = new float[MaxNeighbours];
    readonly List<NavMeshAgent> _arrived = new(16);
    int _cellsX, _cellsZ;
    float _minX, _minZ;

    public void Step(NavigationSystem system, List<NavMeshAgent> agents, float dt)
    {
        var mesh = system.Mesh;
        int n = agents.Count;
        if (_agents.Length < n) Grow(n);
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            _agents[i] = a;
            _pos[i] = a.CurrentPosition();
            _vel[i] = a.VelocityValue;
        }
        // Without a mesh nothing moves, and Placed stays unset, so the snap below still happens in
        // the first step that has one.
        if (mesh is null) return;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            // Placed is set even when no mesh is found within reach, so the search is not repeated
            // each step.
            if (!a.Placed)
            {
                if (mesh.SamplePosition(_pos[i], MathF.Max(a.Height, 1f), a.AreaMask, out var hit)) _pos[i] = a.SimPosition = hit.Position;
                a.Placed = true;
            }
            if (a.NeedsPath) a.SetDestination(a.Destination);
            a.DesiredValue = Desired(a, _pos[i]);
        }
        // The grid must come after the snap above, which may have changed positions.
        BuildGrid(n);
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            // An agent on a link keeps its wanted velocity, because a link is crossed in a
            // straight line.
            _chosen[i] = a.ObstacleAvoidance && !a.SegmentIsLink() ? Avoid(i, n) : a.DesiredValue;
        }
        for (int i = 0; i < n; i++) Move(mesh, _agents[i], i, dt);
        // Handlers run here, after the move loop, so they see the new positions of all agents.
        for (int i = 0; i < _arrived.Count; i++) _arrived[i].RaiseArrived();
        _arrived.Clear();
        // Drops the references so that the reused buffer does not keep removed agents alive.
        Array.Clear(_agents, 0, n);
    }

    /// <summary>
    /// Step checks only the length of _agents, so these arrays must grow together. _cellStart
    /// depends on the cell count and is sized in BuildGrid.
    /// </summary>
    void Grow(int n)
    {
        int size = Math.Max(n, _agents.Length * 2);
        Array.Resize(ref _agents, size);
        Array.Resize(ref _pos, size);
        Array.Resize(ref _vel, size);
        Array.Resize(ref _chosen, size);
        Array.Resize(ref _cellOf, size);
        Array.Resize(ref _order, size);
    }

    /// <summary>
    /// Also advances a.Corner past corners already reached and updates a.Remaining; both stay as
    /// they were when there is no path or the agent is stopped.
    /// </summary>
    Vector3 Desired(NavMeshAgent a, Vector3 p)
    {
        if (!a.HasPath || a.IsStopped) return Vector3.Zero;
        var corners = a.PathBuffer.CornerList;
        int last = corners.Count - 1;
        // A quarter of the radius, at least 0.05: radius 0.5 gives 0.125. The last corner is never
        // skipped, so the index stays valid.
        float reach = MathF.Max(0.05f, a.Radius * 0.25f);
        while (a.Corner < last && Flat(corners[a.Corner] - p).Length() <= reach) a.Corner++;
        var target = corners[a.Corner];
        float remaining = Flat(target - p).Length();
        for (int k = a.Corner; k < last; k++) remaining += Vector3.Distance(corners[k], corners[k + 1]);
        a.Remaining = remaining;
        if (a.Corner == last && remaining <= MathF.Max(a.StoppingDistance, 0.05f)) return Vector3.Zero;
        var toward = Flat(target - p);
        float length = toward.Length();
        if (length < 1e-6f) return Vector3.Zero;
        float speed = a.Speed;
        // Brakes by v = sqrt(2 * acceleration * distance): with acceleration 8 and 1 unit left
        // before the stopping distance that is 4, plus 0.05 so that the speed does not fade to
        // zero just short of the end.
        if (a.AutoBraking && a.Corner == last)
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.01f) * MathF.Max(0f, remaining - a.StoppingDistance)) + 0.05f);
        return toward / length * speed;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    void BuildGrid(int n)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, _pos[i].X);
            minZ = MathF.Min(minZ, _pos[i].Z);
            maxX = MathF.Max(maxX, _pos[i].X);
            maxZ = MathF.Max(maxZ, _pos[i].Z);
        }
        _minX = minX;
        _minZ = minZ;
        // At most 512 cells a side, or 2048 units; agents beyond that share the last row or
        // column, which makes the search slower but loses no neighbour.
        _cellsX = Math.Clamp((int)((maxX - minX) / CellSize) + 1, 1, 512);
        _cellsZ = Math.Clamp((int)((maxZ - minZ) / CellSize) + 1, 1, 512);
        int cells = _cellsX * _cellsZ;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cells + 1);
        // A counting sort. Counts are stored one place up, so the running sum turns them into cell
        // starts: agents in cells 0, 2, 0 of three give 0, 2, 0, 1 and then 0, 2, 2, 3.
        for (int i = 0; i < n; i++)
        {
            int c = CellOf(_pos[i]);
            _cellOf[i] = c;
            _cellStart[c + 1]++;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        // Each start serves as a write cursor and ends at the start of the next cell; the loop
        // after it shifts the values back by one place.
        for (int i = 0; i < n; i++) _order[_cellStart[_cellOf[i]]++] = i;
        for (int c = cells; c > 0; c--) _cellStart[c] = _cellStart[c - 1];
        _cellStart[0] = 0;
    }

    int CellOf(Vector3 p)
    {
        int cx = Math.Clamp((int)((p.X - _minX) / CellSize), 0, _cellsX - 1);
        int cz = Math.Clamp((int)((p.Z - _minZ) / CellSize), 0, _cellsZ - 1);
        return cx + cz * _cellsX;
    }

    /// <summary>
    /// Fills _neighbours and _neighbourDist, nearest first, and returns how many entries count;
    /// older entries may remain behind them. Distances are squared and ignore height.
    /// </summary>
    int FindNeighbours(int self)
    {
        var p = _pos[self];
        int count = 0;
        int cx = _cellOf[self] % _cellsX, cz = _cellOf[self] / _cellsX;
        for (int z = Math.Max(0, cz - 1); z <= Math.Min(_cellsZ - 1, cz + 1); z++)
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(_cellsX - 1, cx + 1); x++)
            {
                int c = x + z * _cellsX;
                for (int k = _cellStart[c], end = _cellStart[c + 1]; k < end; k++)
                {
                    int j = _order[k];
                    if (j == self || !_agents[j].IsActiveAndEnabled) continue;
                    var d = _pos[j] - p;
                    // Skips agents on another floor: two agents of height 2 ignore each other when
                    // more than 2 apart vertically.
                    if (MathF.Abs(d.Y) > (_agents[self].Height + _agents[j].Height) * 0.5f) continue;
                    float dist = d.X * d.X + d.Z * d.Z;
                    if (dist > CellSize * CellSize) continue;
                    // Keep the nearest few, sorted.
                    int at = count < MaxNeighbours ? count++ : MaxNeighbours;
                    // With the list full, a nearer agent replaces the farthest one, and the loop
                    // below moves it to its sorted place.
                    if (at == MaxNeighbours)
                    {
                        if (dist >= _neighbourDist[MaxNeighbours - 1]) continue;
                        at = MaxNeighbours - 1;
                    }
                    while (at > 0 && _neighbourDist[at - 1] > dist)
                    {
                        _neighbourDist[at] = _neighbourDist[at - 1];
                        _neighbours[at] = _neighbours[at - 1];
                        at--;
                    }
                    _neighbourDist[at] = dist;
                    _neighbours[at] = j;
                }
            }
        return count;
    }

    Vector3 Avoid(int i, int n)
    {
        var a = _agents[i];
        var desired = a.DesiredValue;
        int count = FindNeighbours(i);
        if (count == 0) return desired;
        var current = _vel[i];
        float maxSpeed = MathF.Max(a.Speed, 0.01f);
        var best = desired;
        float bestCost = Cost(i, count, desired, desired, current, maxSpeed, out bool threatened);
        // Nothing in the way of the wanted velocity: no need to look for another.
        if (!threatened) return desired;
        // An agent that wants to stand still gets a heading too, so it can step aside when
        // threatened.
        var forward = desired.LengthSquared() > 1e-8f ? Vector3.Normalize(desired) : current.LengthSquared() > 1e-8f ? Vector3.Normalize(Flat(current)) : Vector3.UnitZ;
        // Measured from +Z towards +X, which is why the sine gives X and the cosine Z below; the
        // first sample points straight along forward.
        float baseAngle = MathF.Atan2(forward.X, forward.Z);
        for (int d = 0; d < Directions; d++)
        {
            float angle = baseAngle + d * (MathF.Tau / Directions);
            var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            for (int s = 0; s < SpeedSteps.Length; s++)
            {
                var v = dir * (maxSpeed * SpeedSteps[s]);
                // Passing on the right breaks the tie of two agents meeting head on the same way for both.
                float cost = Cost(i, count, v, desired, current, maxSpeed, out _) + (dir.X * forward.Z - dir.Z * forward.X < -1e-3f ? 0.05f : 0f);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = v;
                }
            }
        }
        float zeroCost = Cost(i, count, Vector3.Zero, desired, current, maxSpeed, out _);
        return zeroCost < bestCost ? Vector3.Zero : best;
    }

    float Cost(int i, int count, Vector3 v, Vector3 desired, Vector3 current, float maxSpeed, out bool threatened)
    {
        var a = _agents[i];
        var p = _pos[i];
        float minTime = Horizon;
        float penetration = 0f;
        for (int k = 0; k < count; k++)
        {
            int j = _neighbours[k];
            var b = _agents[j];
            var rel = new Vector2(_pos[j].X - p.X, _pos[j].Z - p.Z);
            float r = a.Radius + b.Radius;
            // Reciprocal: each takes half of the avoidance, unless the other is more important.
            var vb = new Vector2(_vel[j].X, _vel[j].Z);
            var va = new Vector2(v.X, v.Z);
            // Doubling the change assumes that the other agent makes an equal one. A neighbour
            // that does not avoid, or has a lower priority number, is taken to keep its velocity,
            // so this agent makes the whole turn.
            var vrel = b.AvoidancePriority < a.AvoidancePriority || !b.ObstacleAvoidance
                ? va - vb
                : 2f * va - new Vector2(_vel[i].X, _vel[i].Z) - vb;
            float dist2 = rel.LengthSquared();
            if (dist2 < r * r)
            {
                // Already overlapping: moving apart is what matters.
                float dist = MathF.Sqrt(dist2);
                float approach = dist > 1e-5f ? Vector2.Dot(vrel, rel) / dist : 0f;
                // Depth plus closing speed, so samples that part the two cost less: radii summing
                // to 1, distance 0.8 and approach 0.5 give 0.7.
                penetration += (r - dist) + MathF.Max(0f, approach);
                minTime = 0f;
                continue;
            }
            float t = TimeToHit(rel, vrel, r);
            if (t < minTime) minTime = t;
        }
        threatened = minTime < Horizon || penetration > 0f;
        // At top speed 2, keeping a wanted and current velocity of 2 that hits in 1.25 s costs
        // 1.5; stopping costs 1 + 0.2 = 1.2, and wins if it meets nobody.
        float cost = Vector3.Distance(v, desired) / maxSpeed + 0.2f * Vector3.Distance(v, current) / maxSpeed;
        cost += 3f * (Horizon - minTime) / Horizon + 4f * penetration;
        return cost;
    }

    // When a point moving at v from the origin first comes within r of rel; MaxValue when never.
    static float TimeToHit(Vector2 rel, Vector2 v, float r)
    {
        float a = Vector2.Dot(v, v);
        if (a < 1e-8f) return float.MaxValue;
        float b = Vector2.Dot(rel, v);
        if (b <= 0f) return float.MaxValue;
        float c = Vector2.Dot(rel, rel) - r * r;
        // The earlier root of |v * t - rel| = r. For rel (5, 0), v (2, 0) and r 1: a 4, b 10, c
        // 24, disc 4, so t = (10 - 2) / 4 = 2. A mere graze counts as a miss.
        float disc = b * b - a * c;
        if (disc <= 0f) return float.MaxValue;
        return (b - MathF.Sqrt(disc)) / a;
    }

    void Move(NavMesh mesh, NavMeshAgent a, int i, float dt)
    {
        var target = _chosen[i];
        var v = _vel[i];
        var dv = target - v;
        float maxDv = MathF.Max(a.Acceleration, 0f) * dt;
        float dvLength = dv.Length();
        // Shortens the change but keeps its direction: acceleration 8 over 0.02 s allows 0.16.
        if (dvLength > maxDv && dvLength > 0f) dv *= maxDv / dvLength;
        v = Flat(v + dv);
        var p = _pos[i];
        var next = p + v * dt;
        if (a.SegmentIsLink())
        {
            // Along a link: straight to the other end, whatever lies between.
            var end = a.PathBuffer.CornerList[a.Corner];
            // The step is measured flat and height follows in proportion; a link with almost no
            // flat length is crossed at once.
            float step = v.Length() * dt, left = Flat(end - p).Length();
            next = left <= step || left < 1e-5f ? end : p + (end - p) * (step / left);
        }
        else if (v.LengthSquared() > 1e-10f)
        {
            if (mesh.Raycast(p, next, a.AreaMask, out var hit))
            {
                // Slide along the wall with what is left of the move.
                var rest = next - hit.Position;
                var tangent = new Vector3(-hit.Normal.Z, 0, hit.Normal.X);
                // Only the part of the move along the wall is kept. The 0.001 offset lifts the
                // start of the second ray off the wall; a second hit ends the move there.
                var slid = hit.Position + hit.Normal * 0.001f + tangent * Vector3.Dot(rest, tangent);
                next = mesh.Raycast(hit.Position + hit.Normal * 0.001f, slid, a.AreaMask, out var second) ? second.Position + second.Normal * 0.001f : slid;
                var along = Flat(next - p);
                // Velocity becomes what was really covered, so speed into the wall does not build
                // up.
                v = dt > 0 ? along / dt : Vector3.Zero;
            }
            // Takes only the height, leaving X and Z as steered; when no ground is found the
            // height stays too.
            if (mesh.SamplePosition(next, MathF.Max(a.Height * 0.5f, 0.5f), a.AreaMask, out var ground)) next.Y = ground.Position.Y;
        }
        a.VelocityValue = v;
        a.SimPosition = next;
        a.WritePosition();
        if (a.UpdateRotation && a.UpdatePosition)
        {
            var flat = Flat(v);
            if (flat.LengthSquared() > 0.01f)
            {
                var want = MathUtil.LookRotation(Vector3.Normalize(flat));
                var have = a.Transform.Rotation;
                float angle = MathUtil.Angle(have, want);
                float maxTurn = a.AngularSpeed * dt;
                // Turns by at most maxTurn: 6 out of an angle of 90 is a slerp of 1/15.
                a.Transform.Rotation = angle <= maxTurn || angle < 1e-3f ? want : Quaternion.Slerp(have, want, maxTurn / angle);
            }
        }
        if (a.HasPath)
        {
            var corners = a.PathBuffer.CornerList;
            int last = corners.Count - 1;
            // Moves on from a crossed link, so that the next segment is steered normally.
            if (a.SegmentIsLink() && Flat(corners[a.Corner] - next).Length() < 1e-3f && a.Corner < last) a.Corner++;
            float left = Flat(corners[a.Corner] - next).Length();
            for (int k = a.Corner; k < last; k++) left += Vector3.Distance(corners[k], corners[k + 1]);
            a.Remaining = left;
            // The same threshold as in Desired, measured here from the new position.
            if (a.Corner == last && left <= MathF.Max(a.StoppingDistance, 0.05f))
            {
                a.ReachEnd();
                _arrived.Add(a);
            }
        }
    }
}
