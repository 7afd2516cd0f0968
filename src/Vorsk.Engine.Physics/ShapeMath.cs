using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorsk.Engine.Physics;

/// <summary>
/// Ray and distance tests of the primitive shapes, in world space. Every ray test takes a unit direction and
/// reports the distance along it; a ray that starts inside a solid shape does not hit it.
/// </summary>
internal static class ShapeMath
{
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxT, out float t)
    {
        t = 0f;
        // In double: a float answer for a ray from a few dozen units away is off by 1e-4, and the normal with it.
        double mx = origin.X - (double)center.X, my = origin.Y - (double)center.Y, mz = origin.Z - (double)center.Z;
        double r2 = (double)radius * radius;
        double c = mx * mx + my * my + mz * mz - r2;
        if (c <= 0) return false;
        double b = mx * direction.X + my * direction.Y + mz * direction.Z;
        if (b > 0) return false;
        // A normalised float direction is unit only to 1e-7, which matters near the silhouette: keep its length.
        double a = (double)direction.X * direction.X + (double)direction.Y * direction.Y + (double)direction.Z * direction.Z;
        double k = b / a;
        // The discriminant from the ray's perpendicular offset keeps its precision for rays passing close to the
        // silhouette; the near root comes from the far one as c / q.
        double px = mx - direction.X * k, py = my - direction.Y * k, pz = mz - direction.Z * k;
        double disc = r2 - (px * px + py * py + pz * pz);
        if (disc < 0) return false;
        double q = -b + Math.Sqrt(a * disc);
        double root = q > 0 ? c / q : 0;
        if (root > maxT) return false;
        t = (float)root;
        return true;
    }

    /// <summary>A capsule is every point within <paramref name="radius"/> of the segment a–b.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, float maxT, out float t)
    {
        t = 0f;
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, a, b)) <= radius * radius) return false;
        float best = float.MaxValue;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            // Side of the cylinder: the circle problem in the plane across the axis, in double like the sphere.
            var u = Vector3D.From(ba) / Math.Sqrt(baba);
            var oa = Vector3D.From(origin) - Vector3D.From(a);
            var d = Vector3D.From(direction);
            var op = oa - u * Vector3D.Dot(oa, u);
            var dp = d - u * Vector3D.Dot(d, u);
            double qa = Vector3D.Dot(dp, dp);
            if (qa > 1e-12)
            {
                double qb = Vector3D.Dot(op, dp);
                double qc = Vector3D.Dot(op, op) - (double)radius * radius;
                double disc = qa * radius * radius - Vector3D.Cross(op, dp).LengthSquared();
                if (disc >= 0 && qb < 0 && qc > 0)
                {
                    double tc = qc / (-qb + Math.Sqrt(disc));
                    double y = Vector3D.Dot(oa + d * tc, u);
                    if (y > 0 && y * y < baba) best = (float)tc;
                }
            }
        }
        if (RaySphere(origin, direction, a, radius, maxT, out float ta) && ta < best) best = ta;
        if (RaySphere(origin, direction, b, radius, maxT, out float tb) && tb < best) best = tb;
        if (best > maxT) return false;
        t = best;
        return true;
    }

    /// <summary>An axis-aligned box given by min/max: entry distance of a ray starting outside it.</summary>
    public static bool RayAabb(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float maxT, out float t, out int axis, out float sign)
    {
        t = 0f;
        axis = 0;
        sign = 0f;
        if (origin.X >= min.X && origin.X <= max.X && origin.Y >= min.Y && origin.Y <= max.Y && origin.Z >= min.Z && origin.Z <= max.Z)
            return false;
        float enter = float.MinValue, exit = maxT;
        for (int i = 0; i < 3; i++)
        {
            float o = Get(origin, i), d = Get(direction, i), lo = Get(min, i), hi = Get(max, i);
            if (MathF.Abs(d) < 1e-20f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (enter < 0f || enter > maxT) return false;
        t = enter;
        return true;
    }

    /// <summary>Möller–Trumbore; hits only the front side (the one the winding's normal points out of) unless two-sided.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, bool twoSided,
        float maxT, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        // det = -dot(direction, e1 x e2): positive when the ray meets the front.
        if (twoSided ? MathF.Abs(det) < 1e-14f : det < 1e-14f) return false;
        float invDet = 1f / det;
        var s = origin - a;
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * invDet;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f && t <= maxT;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = Vector3.Dot(ab, ab);
        if (len < 1e-20f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>Closest point of triangle abc to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/> swept along the ray against triangle abc: the nearest of the front face
    /// moved out by the radius and the three edge capsules. False when the sphere already touches the triangle.
    /// </summary>
    public static bool SphereSweepTriangle(Vector3 origin, Vector3 direction, float radius, Vector3 a, Vector3 b, Vector3 c,
        bool twoSided, float maxT, out float t)
    {
        t = 0f;
        if (Vector3.DistanceSquared(origin, ClosestOnTriangle(origin, a, b, c)) <= radius * radius) return false;
        float best = float.MaxValue;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len > 1e-20f)
        {
            n /= len;
            var off = n * radius;
            if (RayTriangle(origin, direction, a + off, b + off, c + off, twoSided, maxT, out float tf, out _, out _)) best = tf;
            if (twoSided && RayTriangle(origin, direction, a - off, c - off, b - off, false, maxT, out float tk, out _, out _) && tk < best) best = tk;
        }
        if (RayCapsule(origin, direction, a, b, radius, maxT, out float t1) && t1 < best) best = t1;
        if (RayCapsule(origin, direction, b, c, radius, maxT, out float t2) && t2 < best) best = t2;
        if (RayCapsule(origin, direction, c, a, radius, maxT, out float t3) && t3 < best) best = t3;
        if (best > maxT) return false;
        t = best;
        return true;
    }

    /// <summary>Separating-axis test of triangle abc against an oriented box (centre, unit axes, half extents).</summary>
    public static bool TriangleOverlapsBox(Vector3 a, Vector3 b, Vector3 c, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        // Into box space.
        var d = a - center; var v0 = new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
        d = b - center; var v1 = new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
        d = c - center; var v2 = new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
        var min = Vector3.Min(v0, Vector3.Min(v1, v2));
        var max = Vector3.Max(v0, Vector3.Max(v1, v2));
        if (min.X > half.X || max.X < -half.X || min.Y > half.Y || max.Y < -half.Y || min.Z > half.Z || max.Z < -half.Z) return false;
        var e0 = v1 - v0; var e1 = v2 - v1; var e2 = v0 - v2;
        var normal = Vector3.Cross(e0, e1);
        float nd = Vector3.Dot(normal, v0);
        float r = half.X * MathF.Abs(normal.X) + half.Y * MathF.Abs(normal.Y) + half.Z * MathF.Abs(normal.Z);
        if (MathF.Abs(nd) > r) return false;
        Span<Vector3> edges = [e0, e1, e2];
        Span<Vector3> units = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        foreach (var e in edges)
            foreach (var u in units)
            {
                var axis = Vector3.Cross(u, e);
                if (axis.LengthSquared() < 1e-20f) continue;
                float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
                float rr = half.X * MathF.Abs(axis.X) + half.Y * MathF.Abs(axis.Y) + half.Z * MathF.Abs(axis.Z);
                if (MathF.Min(p0, MathF.Min(p1, p2)) > rr || MathF.Max(p0, MathF.Max(p1, p2)) < -rr) return false;
            }
        return true;
    }

    /// <summary>Squared distance from segment a–b to the box (centre, unit axes, half extents); the distance is convex along the segment.</summary>
    public static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (PointBoxDistanceSquared(Vector3.Lerp(a, b, m1), center, ax, ay, az, half) <= PointBoxDistanceSquared(Vector3.Lerp(a, b, m2), center, ax, ay, az, half)) hi = m2;
            else lo = m1;
        }
        return PointBoxDistanceSquared(Vector3.Lerp(a, b, (lo + hi) * 0.5f), center, ax, ay, az, half);
    }

    public static float PointBoxDistanceSquared(Vector3 p, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var q = ClosestOnBox(p, center, ax, ay, az, half);
        return Vector3.DistanceSquared(p, q);
    }

    public static Vector3 ClosestOnBox(Vector3 p, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var d = p - center;
        float x = Math.Clamp(Vector3.Dot(d, ax), -half.X, half.X);
        float y = Math.Clamp(Vector3.Dot(d, ay), -half.Y, half.Y);
        float z = Math.Clamp(Vector3.Dot(d, az), -half.Z, half.Z);
        return center + ax * x + ay * y + az * z;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxesOverlap(Vector3 ca, Vector3 ax, Vector3 ay, Vector3 az, Vector3 ha, Vector3 cb, Vector3 bx, Vector3 by, Vector3 bz, Vector3 hb)
    {
        Span<Vector3> aa = [ax, ay, az];
        Span<Vector3> bb = [bx, by, bz];
        var t = cb - ca;
        bool Separated(Vector3 axis)
        {
            if (axis.LengthSquared() < 1e-20f) return false;
            float ra = ha.X * MathF.Abs(Vector3.Dot(ax, axis)) + ha.Y * MathF.Abs(Vector3.Dot(ay, axis)) + ha.Z * MathF.Abs(Vector3.Dot(az, axis));
            float rb = hb.X * MathF.Abs(Vector3.Dot(bx, axis)) + hb.Y * MathF.Abs(Vector3.Dot(by, axis)) + hb.Z * MathF.Abs(Vector3.Dot(bz, axis));
            return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
        }
        foreach (var u in aa) if (Separated(u)) return false;
        foreach (var u in bb) if (Separated(u)) return false;
        foreach (var u in aa)
            foreach (var w in bb)
                if (Separated(Vector3.Cross(u, w))) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
