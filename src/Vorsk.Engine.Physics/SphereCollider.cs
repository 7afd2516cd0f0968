/*
 * Answers ray casts, sphere casts, closest-point and box-overlap queries for a sphere in world
 * space. UpdateWorldShape turns the local centre and radius into a cached world centre, radius and
 * bounds. The queries read only that cache, so it has to be refreshed before they reflect a new
 * shape or transform.
 */
using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/> (in the object's local space); the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    Vector3 _worldCenter;
    float _worldRadius;

    /// <summary>Centre of the sphere in the object's local space.</summary>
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

    internal override void UpdateWorldShape()
    {
        var t = Transform;
        _worldCenter = t.TransformPoint(_center);
        // A negative radius counts as its size. Radius 0.5 under scale (1, 3, 2) gives 1.5, so the
        // shape stays a sphere under uneven scale.
        _worldRadius = MathF.Abs(_radius) * MaxAbs(t.LossyScale);
        WorldMin = _worldCenter - new Vector3(_worldRadius);
        WorldMax = _worldCenter + new Vector3(_worldRadius);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, ref RaycastHit hit)
    {
        if (!ShapeMath.RaySphere(origin, direction, _worldCenter, _worldRadius, maxDistance, out float t)) return false;
        var p = origin + direction * t;
        hit.Point = p;
        // With radius zero the hit point can coincide with the centre, leaving nothing to
        // normalise, so the normal faces back along the ray.
        hit.Normal = _worldRadius > 0 ? Vector3.Normalize(p - _worldCenter) : -direction;
        hit.Distance = t;
        hit.TriangleIndex = -1;
        return true;
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, bool hitBackfaces, ref RaycastHit hit)
    {
        // Sweeping a sphere equals casting a ray at a sphere with both radii added: radii 0.5 and
        // 1, centres 10 apart, meet at t = 8.5.
        if (!ShapeMath.RaySphere(origin, direction, _worldCenter, _worldRadius + radius, maxDistance, out float t)) return false;
        FinishSphereHit(origin + direction * t, radius, t, direction, ref hit);
        return true;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        var d = position - _worldCenter;
        float len = d.Length();
        // A position inside is its own closest point; this also keeps a zero length out of the
        // division.
        return len <= _worldRadius ? position : _worldCenter + d * (_worldRadius / len);
    }

    internal override bool OverlapsBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half) =>
        ShapeMath.PointBoxDistanceSquared(_worldCenter, center, ax, ay, az, half) <= _worldRadius * _worldRadius;
}
