/*
 * Answers ray, sphere-cast, closest-point and overlap queries for a box that follows its
 * transform. UpdateWorldShape caches the box in two forms, and has to run after a change before
 * the queries see it. Raycasts move the ray into local space through the inverse matrix; the other
 * queries use the world centre, unit axes and half lengths, where a radius or distance keeps its
 * world size.
 */
using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space; it turns and scales with the transform.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;
    Matrix4x4 _toLocal;
    Matrix4x4 _normalToWorld;
    Vector3 _worldCenter, _ax, _ay, _az, _half;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Edge lengths in local units (1, 1, 1 by default).</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override void UpdateWorldShape()
    {
        var m = Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(m, out _toLocal);
        // Normals go through the inverse transpose, so they stay perpendicular to the faces under
        // uneven scale.
        _normalToWorld = Matrix4x4.Transpose(_toLocal);
        // A negative size gives the same box as its positive counterpart.
        var size = Vector3.Abs(_size);
        var box = new Rendering.Bounds(_center, size).Transform(m);
        WorldMin = box.Min;
        WorldMax = box.Max;
        _worldCenter = Vector3.Transform(_center, m);
        // The first three rows are the images of the local unit axes, and their lengths are the
        // scale along each. A size of 2 at scale 3 gives a half length of 3.
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        _half = new Vector3(size.X * 0.5f * rx.Length(), size.Y * 0.5f * ry.Length(), size.Z * 0.5f * rz.Length());
        _ax = Unit(rx, Vector3.UnitX);
        _ay = Unit(ry, Vector3.UnitY);
        _az = Unit(rz, Vector3.UnitZ);
    }

    /// <summary>
    /// Normalises v, or returns the fallback when it is too short to divide by, as for an axis
    /// scaled to zero.
    /// </summary>
    static Vector3 Unit(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-20f ? v / len : fallback;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, ref RaycastHit hit)
    {
        var o = Vector3.Transform(origin, _toLocal);
        // The direction is deliberately not normalised again, so t means the same in local and
        // world space. At scale 2 a unit direction becomes 0.5 long; a face 3 local units away
        // gives t = 6, which is the world distance.
        var d = Vector3.TransformNormal(direction, _toLocal);
        var half = Vector3.Abs(_size) * 0.5f;
        if (!ShapeMath.RayAabb(o, d, _center - half, _center + half, maxDistance, out float t, out int axis, out float sign)) return false;
        var localNormal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        hit.Point = origin + direction * t;
        // Falls back to facing the ray when the transformed normal has almost no length.
        hit.Normal = Unit(Vector3.TransformNormal(localNormal, _normalToWorld), -direction);
        hit.Distance = t;
        hit.TriangleIndex = -1;
        return true;
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, bool hitBackfaces, ref RaycastHit hit)
    {
        // The swept volume is the box grown by the radius: three boxes each grown along one axis, plus a capsule
        // round every edge. The sphere starting inside any of them already overlaps the box.
        if (ShapeMath.PointBoxDistanceSquared(origin, _worldCenter, _ax, _ay, _az, _half) <= radius * radius) return false;
        float best = float.MaxValue;
        // Projecting on the unit axes turns the ray into the box's frame without scaling it, so
        // the radius can be added directly to _half.
        var o = new Vector3(Vector3.Dot(origin - _worldCenter, _ax), Vector3.Dot(origin - _worldCenter, _ay), Vector3.Dot(origin - _worldCenter, _az));
        var d = new Vector3(Vector3.Dot(direction, _ax), Vector3.Dot(direction, _ay), Vector3.Dot(direction, _az));
        for (int i = 0; i < 3; i++)
        {
            // Each pass pushes out one pair of faces only. Growing all three axes at once would
            // give square corners where the swept shape is round.
            var grown = _half + (i == 0 ? new Vector3(radius, 0, 0) : i == 1 ? new Vector3(0, radius, 0) : new Vector3(0, 0, radius));
            if (ShapeMath.RayAabb(o, d, -grown, grown, maxDistance, out float t, out _, out _) && t < best) best = t;
        }
        Span<Vector3> corners = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of the index choose the positive side in x, y and z: corner 5 is +x, -y,
        // +z.
        for (int i = 0; i < 8; i++)
            corners[i] = _worldCenter + _ax * ((i & 1) == 0 ? -_half.X : _half.X) + _ay * ((i & 2) == 0 ? -_half.Y : _half.Y) + _az * ((i & 4) == 0 ? -_half.Z : _half.Z);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit <= 4; bit <<= 1)
            {
                // An edge joins two corners that differ in one bit. Starting only where that bit
                // is clear visits each of the 12 edges once; corner 0 gives 0-1, 0-2 and 0-4.
                if ((i & bit) != 0) continue;
                if (ShapeMath.RayCapsule(origin, direction, corners[i], corners[i | bit], radius, maxDistance, out float t) && t < best) best = t;
            }
        if (best > maxDistance) return false;
        FinishSphereHit(origin + direction * best, radius, best, direction, ref hit);
        return true;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position) =>
        ShapeMath.ClosestOnBox(position, _worldCenter, _ax, _ay, _az, _half);

    /// <summary>
    /// Both boxes are given as centre, axes and half lengths in world space, so neither has to be
    /// aligned to the world.
    /// </summary>
    internal override bool OverlapsBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half) =>
        ShapeMath.BoxesOverlap(_worldCenter, _ax, _ay, _az, _half, center, ax, ay, az, half);
}
