using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>
/// A capsule of <see cref="Height"/> (end to end, caps included) and <see cref="Radius"/> around <see cref="Center"/>,
/// along the local axis <see cref="Direction"/> (0 x, 1 y, 2 z). A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;
    Vector3 _a, _b;
    float _worldRadius;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Radius in local units (0.5 by default).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Length from end to end, caps included, in local units (2 by default).</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>Axis of the capsule in local space: 0 x, 1 y, 2 z (other values read as y).</summary>
    public int Direction
    {
        get => _direction;
        set { _direction = value is >= 0 and <= 2 ? value : 1; ShapeChanged(); }
    }

    /// <summary>The world end points of the capsule's inner segment.</summary>
    public (Vector3 A, Vector3 B) WorldSegment
    {
        get { EnsureShape(); return (_a, _b); }
    }

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get { EnsureShape(); return _worldRadius; }
    }

    internal override void UpdateWorldShape()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var axis = _direction == 0 ? Vector3.UnitX : _direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        float axisScale = MathF.Abs(ShapeMath.Get(scale, _direction));
        float radialScale = _direction switch
        {
            0 => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
            2 => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
        };
        _worldRadius = MathF.Abs(_radius) * radialScale;
        float half = MathF.Max(MathF.Abs(_height) * axisScale * 0.5f - _worldRadius, 0f);
        var c = t.TransformPoint(_center);
        var worldAxis = Vector3.Transform(axis, t.Rotation);
        _a = c - worldAxis * half;
        _b = c + worldAxis * half;
        var r = new Vector3(_worldRadius);
        WorldMin = Vector3.Min(_a, _b) - r;
        WorldMax = Vector3.Max(_a, _b) + r;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, ref RaycastHit hit)
    {
        if (!ShapeMath.RayCapsule(origin, direction, _a, _b, _worldRadius, maxDistance, out float t)) return false;
        var p = origin + direction * t;
        var n = p - ShapeMath.ClosestOnSegment(p, _a, _b);
        hit.Point = p;
        hit.Normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : -direction;
        hit.Distance = t;
        hit.TriangleIndex = -1;
        return true;
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, bool hitBackfaces, ref RaycastHit hit)
    {
        if (!ShapeMath.RayCapsule(origin, direction, _a, _b, _worldRadius + radius, maxDistance, out float t)) return false;
        FinishSphereHit(origin + direction * t, radius, t, direction, ref hit);
        return true;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        var q = ShapeMath.ClosestOnSegment(position, _a, _b);
        var d = position - q;
        float len = d.Length();
        return len <= _worldRadius ? position : q + d * (_worldRadius / len);
    }

    internal override bool OverlapsBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half) =>
        ShapeMath.SegmentBoxDistanceSquared(_a, _b, center, ax, ay, az, half) <= _worldRadius * _worldRadius;
}
