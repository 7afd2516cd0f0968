using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>
/// A shape that ray casts, sphere casts and overlap queries find. While enabled on an active scene object it is in
/// the current engine's <see cref="PhysicsWorld"/>; its layer is its scene object's layer. A trigger is found by
/// queries that ask for triggers and is otherwise like any collider (there are no contact or trigger events:
/// nothing moves by itself). Shapes follow their transform, including non-uniform scale for boxes and meshes;
/// spheres and capsules take the largest scale of the axes that widen them.
/// </summary>
public abstract class Collider : Behaviour
{
    static long s_shapeStamp;

    bool _isTrigger;
    int _shapeVersion = 1;
    int _seenShapeVersion;
    int _seenTransformVersion = -1;
    internal Vector3 WorldMin, WorldMax;
    internal PhysicsWorld? World;
    internal int Slot = -1;

    /// <summary>Bumped whenever any collider's shape settings change.</summary>
    internal static long ShapeStamp => s_shapeStamp;

    /// <summary>Whether this is a trigger: found only by queries that ask for triggers.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            return Bounds.FromMinMax(WorldMin, WorldMax);
        }
    }

    /// <summary>Casts a ray against this collider alone (whatever its layer, trigger flag or enabled state).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        EnsureShape();
        hit = default;
        if (!RaycastShape(ray.Origin, ray.Direction, maxDistance, false, ref hit)) return false;
        hit.Collider = this;
        return true;
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside a solid shape).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        EnsureShape();
        return ClosestPointOnShape(position);
    }

    /// <summary>Call from a shape setting's setter.</summary>
    protected void ShapeChanged()
    {
        _shapeVersion++;
        s_shapeStamp++;
    }

    /// <summary>Brings the world shape up to date; true when it changed.</summary>
    internal bool EnsureShape()
    {
        int tv = Transform.Version;
        if (tv == _seenTransformVersion && _shapeVersion == _seenShapeVersion) return false;
        _seenTransformVersion = tv;
        _seenShapeVersion = _shapeVersion;
        UpdateWorldShape();
        return true;
    }

    /// <summary>Computes the world shape from the transform and settings, including <see cref="WorldMin"/>/<see cref="WorldMax"/>.</summary>
    internal abstract void UpdateWorldShape();

    /// <summary>Ray (unit direction) against the world shape; fills point, normal and distance (and the mesh fields).</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, ref RaycastHit hit);

    /// <summary>Sphere swept along the ray; false when the sphere already overlaps the shape at the start.</summary>
    internal abstract bool SphereCastShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, bool hitBackfaces, ref RaycastHit hit);

    internal abstract Vector3 ClosestPointOnShape(Vector3 position);

    internal virtual bool OverlapsSphere(Vector3 center, float radius) =>
        Vector3.DistanceSquared(ClosestPointOnShape(center), center) <= radius * radius;

    /// <summary>Against an oriented box: centre, unit axes and half extents.</summary>
    internal abstract bool OverlapsBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half);

    /// <summary>Fills point and normal of a sphere cast from the centre position where the sphere touched.</summary>
    internal void FinishSphereHit(Vector3 centerAtHit, float radius, float distance, Vector3 direction, ref RaycastHit hit)
    {
        var contact = ClosestPointOnShape(centerAtHit);
        var n = centerAtHit - contact;
        float len = n.Length();
        hit.Normal = len > 1e-12f ? n / len : -direction;
        hit.Point = len > 1e-12f ? contact : centerAtHit + direction * radius;
        hit.Distance = distance;
        hit.TriangleIndex = -1;
    }

    protected override void OnEnable()
    {
        PhysicsWorld.ForCurrentEngine()?.Add(this);
    }

    protected override void OnDisable()
    {
        World?.Remove(this);
    }

    /// <summary>Largest absolute component.</summary>
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
