using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>
/// The colliders of one engine and the queries over them: ray casts (nearest or all hits), line tests, sphere casts
/// and overlap tests. Colliders sit in a bounding-volume hierarchy over slightly grown boxes; a collider that moves
/// within its grown box costs nothing, one that leaves it gets a new box and the tree is refitted, and the tree is
/// rebuilt when many colliders moved out, were added or were removed since the last build. Colliders added since the
/// last build are tested one by one until then.
/// <para>Every query first brings moved colliders up to date (a single comparison when no transform and no collider
/// changed since the last query), so a query always sees the scene as it is; the frame step does the same once per
/// frame. Queries allocate nothing except <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> and
/// <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/>, which return new arrays; their
/// list-filling forms allocate only when the list grows. Main thread only.</para>
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;

    static EngineLoop? s_engine;
    static PhysicsWorld? s_world;

    Collider?[] _slots = new Collider?[64];
    Vector3[] _fatMin = new Vector3[64];
    Vector3[] _fatMax = new Vector3[64];
    bool[] _inTree = new bool[64];
    readonly Stack<int> _freeSlots = new();
    int _slotCount;
    int _liveCount;
    readonly List<int> _pending = new();
    readonly List<MeshCollider> _meshColliders = new();
    readonly Bvh _tree = new();
    int _treeLeaves;
    int _deadInTree;
    int _escapedSinceBuild;
    bool _refitNeeded;
    long _seenTransformStamp = -1;
    long _seenShapeStamp = -1;
    readonly List<RaycastHit> _scratchHits = new();
    readonly List<Collider> _scratchColliders = new();

    /// <summary>Makes the world, adds it to the engine's input stage (where it brings moved colliders up to date once per
    /// frame) and makes it the world of that engine's colliders and queries. Returns the existing one when there is one.</summary>
    public static PhysicsWorld Install(EngineLoop engine)
    {
        PhysicsTypes.Register();
        var existing = engine.GetSystem<PhysicsWorld>();
        if (existing is not null) return existing;
        var world = new PhysicsWorld();
        engine.AddSystem(FrameStage.Input, world);
        s_engine = engine;
        s_world = world;
        return world;
    }

    /// <summary>The world of the current engine, installed on first use; null when no engine runs.</summary>
    public static PhysicsWorld? Current => ForCurrentEngine();

    internal static PhysicsWorld? ForCurrentEngine()
    {
        var engine = EngineLoop.Current;
        if (engine is null) return null;
        if (ReferenceEquals(engine, s_engine) && s_world is not null) return s_world;
        var world = engine.GetSystem<PhysicsWorld>() ?? Install(engine);
        s_engine = engine;
        s_world = world;
        return world;
    }

    /// <summary>Whether queries report trigger colliders when they say <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays hit the back side of mesh triangles.</summary>
    public bool QueriesHitBackfaces { get; set; }

    /// <summary>Colliders in the world (enabled, on active objects).</summary>
    public int ColliderCount => _liveCount;

    /// <summary>How often the tree was built from scratch (for tests and diagnostics).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>How often the tree's boxes were refitted without a rebuild.</summary>
    public int RefitCount { get; private set; }

    public void Step(EngineLoop engine) => SyncTransforms();

    internal void Add(Collider c)
    {
        if (c.World is not null) return;
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else
        {
            if (_slotCount == _slots.Length) Grow();
            slot = _slotCount++;
        }
        _slots[slot] = c;
        _inTree[slot] = false;
        c.World = this;
        c.Slot = slot;
        c.EnsureShape();
        SetFat(slot, c);
        _pending.Add(slot);
        _liveCount++;
        if (c is MeshCollider mesh) _meshColliders.Add(mesh);
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c.World, this)) return;
        int slot = c.Slot;
        _slots[slot] = null;
        c.World = null;
        c.Slot = -1;
        _liveCount--;
        if (c is MeshCollider mesh) _meshColliders.Remove(mesh);
        if (_inTree[slot]) _deadInTree++;
        else
        {
            _pending.Remove(slot);
            _freeSlots.Push(slot);
        }
    }

    void Grow()
    {
        int n = _slots.Length * 2;
        Array.Resize(ref _slots, n);
        Array.Resize(ref _fatMin, n);
        Array.Resize(ref _fatMax, n);
        Array.Resize(ref _inTree, n);
    }

    void SetFat(int slot, Collider c)
    {
        // A margin of a tenth of the size (at least 0.05) lets small moves stay inside the tree's box.
        var margin = Vector3.Max((c.WorldMax - c.WorldMin) * 0.1f, new Vector3(0.05f));
        _fatMin[slot] = c.WorldMin - margin;
        _fatMax[slot] = c.WorldMax + margin;
    }

    /// <summary>Brings every moved or changed collider up to date and refits or rebuilds the tree as needed.</summary>
    public void SyncTransforms()
    {
        // A mesh's geometry changes without any transform or collider setting changing.
        for (int i = 0; i < _meshColliders.Count; i++) _meshColliders[i].RefreshMeshVersion();
        long ts = Transform.ChangeStamp, ss = Collider.ShapeStamp;
        if (ts != _seenTransformStamp || ss != _seenShapeStamp)
        {
            _seenTransformStamp = ts;
            _seenShapeStamp = ss;
            for (int i = 0; i < _slotCount; i++)
            {
                var c = _slots[i];
                if (c is null || !c.EnsureShape()) continue;
                if (Contains(_fatMin[i], _fatMax[i], c.WorldMin, c.WorldMax)) continue;
                SetFat(i, c);
                if (_inTree[i]) { _refitNeeded = true; _escapedSinceBuild++; }
            }
        }
        if (_pending.Count > 16 || (_pending.Count > 0 && _treeLeaves == 0) || _deadInTree > Math.Max(16, _treeLeaves / 4)
            || _escapedSinceBuild > Math.Max(64, _treeLeaves / 4))
            Rebuild();
        else if (_refitNeeded)
        {
            _tree.Refit(_fatMin, _fatMax);
            _refitNeeded = false;
            RefitCount++;
        }
    }

    static bool Contains(Vector3 outerMin, Vector3 outerMax, Vector3 min, Vector3 max) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;

    void Rebuild()
    {
        // Slots of colliders removed while in the tree are free again now that the tree forgets them.
        for (int i = 0; i < _slotCount; i++)
            if (_slots[i] is null && _inTree[i]) { _inTree[i] = false; _freeSlots.Push(i); }
        var ids = new int[_liveCount];
        int n = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            if (_slots[i] is null) continue;
            ids[n++] = i;
            _inTree[i] = true;
        }
        if (n != ids.Length) Array.Resize(ref ids, n);
        _tree.Build(_fatMin, _fatMax, ids);
        _treeLeaves = n;
        _pending.Clear();
        _deadInTree = 0;
        _escapedSinceBuild = 0;
        _refitNeeded = false;
        RebuildCount++;
    }

    bool Passes(Collider c, int layerMask, QueryTriggerInteraction triggers)
    {
        if ((layerMask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (!c.IsTrigger) return true;
        return triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
    }

    // ---- Ray casts ----

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        SyncTransforms();
        var visitor = new NearestRayVisitor
        {
            World = this, Origin = ray.Origin, Direction = ray.Direction, Mask = layerMask, Triggers = triggers, Backfaces = QueriesHitBackfaces,
        };
        float maxT = float.IsNaN(maxDistance) || maxDistance < 0 ? 0f : maxDistance;
        _tree.Raycast(ray.Origin, ray.Direction, 0f, ref maxT, ref visitor);
        for (int i = 0; i < _pending.Count; i++) visitor.Visit(_pending[i], ref maxT);
        hit = visitor.Hit;
        return visitor.Found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float length = d.Length();
        if (length <= 0f)
        {
            hit = default;
            return false;
        }
        return Raycast(new Ray(start, d), out hit, length, layerMask, triggers);
    }

    /// <summary>Adds every collider the ray meets (its nearest hit on each) to <paramref name="results"/>, nearest first; returns how many were added.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        SyncTransforms();
        int before = results.Count;
        var visitor = new AllRayVisitor
        {
            World = this, Origin = ray.Origin, Direction = ray.Direction, Mask = layerMask, Triggers = triggers, Backfaces = QueriesHitBackfaces, Results = results,
        };
        float maxT = float.IsNaN(maxDistance) || maxDistance < 0 ? 0f : maxDistance;
        _tree.Raycast(ray.Origin, ray.Direction, 0f, ref maxT, ref visitor);
        for (int i = 0; i < _pending.Count; i++) visitor.Visit(_pending[i], ref maxT);
        int added = results.Count - before;
        if (added > 1) results.Sort(before, added, HitDistanceComparer.Instance);
        return added;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        _scratchHits.Clear();
        RaycastAll(ray, _scratchHits, maxDistance, layerMask, triggers);
        var array = _scratchHits.ToArray();
        _scratchHits.Clear();
        return array;
    }

    /// <summary>Writes up to <c>results.Length</c> hits (nearest first among those found) and returns their count.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        _scratchHits.Clear();
        RaycastAll(ray, _scratchHits, maxDistance, layerMask, triggers);
        int n = Math.Min(results.Length, _scratchHits.Count);
        for (int i = 0; i < n; i++) results[i] = _scratchHits[i];
        _scratchHits.Clear();
        return n;
    }

    // ---- Sphere casts ----

    /// <summary>Sweeps a sphere of <paramref name="radius"/> along the ray; colliders the sphere already overlaps at the start are not reported.</summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        SyncTransforms();
        var visitor = new SphereVisitor
        {
            World = this, Origin = ray.Origin, Direction = ray.Direction, Radius = MathF.Max(0f, radius), Mask = layerMask, Triggers = triggers,
            Backfaces = QueriesHitBackfaces,
        };
        float maxT = float.IsNaN(maxDistance) || maxDistance < 0 ? 0f : maxDistance;
        _tree.Raycast(ray.Origin, ray.Direction, visitor.Radius, ref maxT, ref visitor);
        for (int i = 0; i < _pending.Count; i++) visitor.Visit(_pending[i], ref maxT);
        hit = visitor.Hit;
        return visitor.Found;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(new Ray(origin, direction), radius, out hit, maxDistance, layerMask, triggers);

    // ---- Overlaps ----

    /// <summary>Adds every collider touching or inside the sphere to <paramref name="results"/>; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        SyncTransforms();
        var visitor = new OverlapVisitor
        {
            World = this, Mask = layerMask, Triggers = triggers, Results = results, Center = center, Radius = radius, Half = new Vector3(radius), Sphere = true,
            Ax = Vector3.UnitX, Ay = Vector3.UnitY, Az = Vector3.UnitZ,
        };
        return RunOverlap(center - new Vector3(radius), center + new Vector3(radius), ref visitor);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        _scratchColliders.Clear();
        OverlapSphere(center, radius, _scratchColliders, layerMask, triggers);
        var array = _scratchColliders.ToArray();
        _scratchColliders.Clear();
        return array;
    }

    /// <summary>Whether any collider touches or is inside the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        _scratchColliders.Clear();
        bool any = OverlapSphere(center, radius, _scratchColliders, layerMask, triggers) > 0;
        _scratchColliders.Clear();
        return any;
    }

    /// <summary>Adds every collider touching or inside the box (centre, half extents, rotation) to <paramref name="results"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        SyncTransforms();
        var half = Vector3.Abs(halfExtents);
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        var visitor = new OverlapVisitor
        {
            World = this, Mask = layerMask, Triggers = triggers, Results = results, Center = center, Half = half, Ax = ax, Ay = ay, Az = az,
        };
        var reach = new Vector3(
            half.X * MathF.Abs(ax.X) + half.Y * MathF.Abs(ay.X) + half.Z * MathF.Abs(az.X),
            half.X * MathF.Abs(ax.Y) + half.Y * MathF.Abs(ay.Y) + half.Z * MathF.Abs(az.Y),
            half.X * MathF.Abs(ax.Z) + half.Y * MathF.Abs(ay.Z) + half.Z * MathF.Abs(az.Z));
        return RunOverlap(center - reach, center + reach, ref visitor);
    }

    int RunOverlap(Vector3 min, Vector3 max, ref OverlapVisitor visitor)
    {
        int before = visitor.Results.Count;
        _tree.Overlap(min, max, ref visitor);
        for (int i = 0; i < _pending.Count; i++)
        {
            int slot = _pending[i];
            if (Bvh.BoxesOverlap(_fatMin[slot], _fatMax[slot], min, max)) visitor.Visit(slot);
        }
        return visitor.Results.Count - before;
    }

    sealed class HitDistanceComparer : IComparer<RaycastHit>
    {
        public static readonly HitDistanceComparer Instance = new();

        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }

    struct NearestRayVisitor : IBvhRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Direction;
        public int Mask;
        public QueryTriggerInteraction Triggers;
        public bool Backfaces;
        public RaycastHit Hit;
        public bool Found;

        public readonly bool StopAtFirst => false;

        public bool Visit(int item, ref float maxT)
        {
            var c = World._slots[item];
            if (c is null || !World.Passes(c, Mask, Triggers)) return false;
            var h = default(RaycastHit);
            if (!c.RaycastShape(Origin, Direction, maxT, Backfaces, ref h) || h.Distance > maxT) return false;
            h.Collider = c;
            Hit = h;
            Found = true;
            maxT = h.Distance;
            return true;
        }
    }

    struct AllRayVisitor : IBvhRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Direction;
        public int Mask;
        public QueryTriggerInteraction Triggers;
        public bool Backfaces;
        public List<RaycastHit> Results;

        public readonly bool StopAtFirst => false;

        public bool Visit(int item, ref float maxT)
        {
            var c = World._slots[item];
            if (c is null || !World.Passes(c, Mask, Triggers)) return false;
            var h = default(RaycastHit);
            if (!c.RaycastShape(Origin, Direction, maxT, Backfaces, ref h)) return false;
            h.Collider = c;
            Results.Add(h);
            return true;
        }
    }

    struct SphereVisitor : IBvhRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Direction;
        public float Radius;
        public int Mask;
        public QueryTriggerInteraction Triggers;
        public bool Backfaces;
        public RaycastHit Hit;
        public bool Found;

        public readonly bool StopAtFirst => false;

        public bool Visit(int item, ref float maxT)
        {
            var c = World._slots[item];
            if (c is null || !World.Passes(c, Mask, Triggers)) return false;
            var h = default(RaycastHit);
            if (!c.SphereCastShape(Origin, Direction, Radius, maxT, Backfaces, ref h) || h.Distance > maxT) return false;
            h.Collider = c;
            Hit = h;
            Found = true;
            maxT = h.Distance;
            return true;
        }
    }

    struct OverlapVisitor : IBvhOverlapVisitor
    {
        public PhysicsWorld World;
        public int Mask;
        public QueryTriggerInteraction Triggers;
        public List<Collider> Results;
        public bool Sphere;
        public Vector3 Center, Half, Ax, Ay, Az;
        public float Radius;

        public void Visit(int item)
        {
            var c = World._slots[item];
            if (c is null || !World.Passes(c, Mask, Triggers)) return;
            bool hit = Sphere ? c.OverlapsSphere(Center, Radius) : c.OverlapsBox(Center, Ax, Ay, Az, Half);
            if (hit) Results.Add(c);
        }
    }
}
