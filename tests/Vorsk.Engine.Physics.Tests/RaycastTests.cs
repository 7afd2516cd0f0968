/*
 * Fires rays at a sphere, box, capsule or mesh and compares hit, distance and normal with a
 * solution worked out separately in the test. The random tests share one pattern: place a single
 * collider, aim a ray near it, solve the case, query the world, compare, then destroy the object
 * so that the next case meets only its own collider. Cases too close to an edge or silhouette are
 * skipped, because rounding can decide them either way. A count of hits and misses at the end
 * makes sure that both outcomes were really compared. The remaining tests use fixed scenes for
 * starts inside a solid, RaycastAll and Linecast.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Physics.Tests;

/// <summary>Ray casts against each collider kind, compared with closed-form answers worked out in double precision.</summary>
public class RaycastTests : IDisposable
{
    /// <summary>
    /// Number of random cases per test. The closing checks are fractions of it: Cases / 5 asks for
    /// more than 80 and Cases / 10 for more than 40.
    /// </summary>
    const int Cases = 400;
    /// <summary>
    /// Used as it stands for normals, but multiplied by the distance for hits farther than 1, since
    /// float error grows with size. At distance 20 the allowance is 0.002.
    /// </summary>
    const double Tolerance = 1e-4;
    readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Ray from o along unit d against the sphere (c, r): the entry distance, or null when missed or starting inside.</summary>
    static double? SphereEntry(Vector3 o, Vector3 d, Vector3 c, double r)
    {
        // Solves a·t² + 2b·t + cc = 0 for the smaller root. From the origin along +z towards a
        // sphere at z = 5 with radius 1: b = -5, cc = 24, disc = 25 - 24 = 1, t = 5 - 1 = 4.
        double mx = o.X - c.X, my = o.Y - c.Y, mz = o.Z - c.Z;
        // Not taken to be 1, because a direction normalised in float is slightly off unit length
        // and that would show up in the distance.
        double a = (double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z;
        double b = mx * d.X + my * d.Y + mz * d.Z;
        double cc = mx * mx + my * my + mz * mz - r * r;
        // cc is the squared distance to the centre minus r², so zero or less means that the start
        // is on or inside the sphere.
        if (cc <= 0) return null;
        double disc = b * b - a * cc;
        if (disc < 0) return null;
        double t = (-b - Math.Sqrt(disc)) / a;
        // A negative root means the sphere lies behind the start.
        return t >= 0 ? t : null;
    }

    static void AssertClose(Vector3 expected, Vector3 actual, double tolerance, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// A ray meeting a curved surface almost tangentially has an entry point that moves a lot with the last bit of
    /// its inputs, so its normal is compared only when the ray meets the surface at more than about 6 degrees.
    /// </summary>
    static bool Glancing(Vector3 normal, Vector3 direction) => MathF.Abs(Vector3.Dot(normal, direction)) < 0.1f;

    [Fact]
    public void Sphere_hits_match_the_quadratic_solution()
    {
        var random = new Random(11);
        int hits = 0, misses = 0;
        for (int i = 0; i < Cases; i++)
        {
            var center = PhysicsScene.RandomVector(random, 20f);
            float radius = 0.2f + random.NextSingle() * 4f;
            var collider = PhysicsScene.Sphere(center, radius);
            // Given a unit direction, the start is at least 0.5 outside the surface, so the
            // start-inside case does not come up here.
            var origin = center + PhysicsScene.RandomDirection(random) * (radius + 0.5f + random.NextSingle() * 20f);
            // Aim near the sphere so about half the rays hit.
            var aim = center + PhysicsScene.RandomVector(random, radius * 2f);
            var direction = Vector3.Normalize(aim - origin);
            var expected = SphereEntry(origin, direction, center, radius);
            // Rays that pass within a hair of the silhouette can go either way in float.
            var m = origin - center;
            // Distance from the centre to the ray's line, by Pythagoras: |m|² less the squared
            // part along the ray. Rounding can push the difference slightly below zero for a ray
            // through the centre, hence the Max before the root.
            double closest = Math.Sqrt(Math.Max(0, m.LengthSquared() - Math.Pow(Vector3.Dot(m, direction), 2)));
            bool hit = _scene.World.Raycast(new Ray(origin, direction), out var h, 1000f);
            if (Math.Abs(closest - radius) > 1e-3)
            {
                Assert.Equal(expected is not null, hit);
                if (hit)
                {
                    hits++;
                    Assert.Equal(expected!.Value, h.Distance, Tolerance * Math.Max(1, expected.Value));
                    // The expected normal comes from the solved distance rather than from h, so a
                    // wrong reported point cannot hide a wrong normal.
                    var point = origin + direction * (float)expected.Value;
                    var normal = Vector3.Normalize(point - center);
                    if (!Glancing(normal, direction)) AssertClose(normal, h.Normal, Tolerance, "normal");
                    Assert.Same(collider, h.Collider);
                    // A sphere has no triangles, and -1 is what the hit must report then.
                    Assert.Equal(-1, h.TriangleIndex);
                }
                else misses++;
            }
            EngineObject.DestroyImmediate(collider.SceneObject);
        }
        // Without this the test could pass with nearly all cases skipped or on one side only.
        Assert.True(hits > Cases / 5 && misses > Cases / 5, $"counts: {hits} hits, {misses} misses");
    }

    [Fact]
    public void Box_hits_match_the_slab_solution_in_the_box_frame()
    {
        var random = new Random(12);
        int hits = 0, misses = 0;
        for (int i = 0; i < Cases; i++)
        {
            var center = PhysicsScene.RandomVector(random, 20f);
            var size = new Vector3(0.3f + random.NextSingle() * 5f, 0.3f + random.NextSingle() * 5f, 0.3f + random.NextSingle() * 5f);
            var rotation = PhysicsScene.RandomRotation(random);
            var collider = PhysicsScene.Box(center, size, rotation);
            // size.Length() is the full diagonal, twice the farthest a corner can be from the
            // centre, so the start lies outside at any rotation.
            var origin = center + PhysicsScene.RandomDirection(random) * (size.Length() + 0.5f + random.NextSingle() * 20f);
            var direction = Vector3.Normalize(center + PhysicsScene.RandomVector(random, size.Length() * 0.5f) - origin);

            // Closed form in the box's own frame, in double.
            var inverse = Quaternion.Inverse(rotation);
            // Undoing the rotation turns the box into an axis-aligned one around zero. A rotation
            // keeps lengths, so distances found in this frame are also world distances.
            var lo = Vector3.Transform(origin - center, inverse);
            var ld = Vector3.Transform(direction, inverse);
            // The ray is inside the box only while it is between all three pairs of faces, so
            // enter collects the latest entry and exit the earliest exit.
            double enter = double.MinValue, exit = double.MaxValue;
            int axis = -1;
            double sign = 0, margin = double.MaxValue;
            for (int a = 0; a < 3; a++)
            {
                double o = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z, d = a == 0 ? ld.X : a == 1 ? ld.Y : ld.Z;
                double half = (a == 0 ? size.X : a == 1 ? size.Y : size.Z) / 2;
                // t1 and t2 are the crossings of the low and the high face. With half = 1, a start
                // at -5 going +1 gives 4 and 6 and enters by the low face, whose normal is -1. A
                // start at 5 going -1 gives 6 and 4, so they are swapped and the normal becomes
                // +1.
                double t1 = (-half - o) / d, t2 = (half - o) / d, s = -1;
                if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
                if (t1 > enter) { enter = t1; axis = a; sign = s; }
                exit = Math.Min(exit, t2);
            }
            // Length of the path inside the box, negative for a miss. Near zero the ray only clips
            // an edge or corner, and the case is skipped below.
            margin = exit - enter;
            bool expected = enter <= exit && enter >= 0;
            bool hit = _scene.World.Raycast(new Ray(origin, direction), out var h, 1000f);
            if (Math.Abs(margin) > 1e-3)
            {
                Assert.True(expected == hit, $"case {i}: expected hit {expected} (enter {enter}, exit {exit}), got {hit} at {h.Distance}");
                if (hit)
                {
                    hits++;
                    Assert.Equal(enter, h.Distance, Tolerance * Math.Max(1, enter));
                    // The face entered last decides the normal; it is built in the box's frame and
                    // then rotated into the world.
                    var localNormal = axis == 0 ? new Vector3((float)sign, 0, 0) : axis == 1 ? new Vector3(0, (float)sign, 0) : new Vector3(0, 0, (float)sign);
                    AssertClose(Vector3.Transform(localNormal, rotation), h.Normal, Tolerance, "normal");
                }
                else misses++;
            }
            EngineObject.DestroyImmediate(collider.SceneObject);
        }
        Assert.True(hits > Cases / 5 && misses > Cases / 5, $"counts: {hits} hits, {misses} misses");
    }

    [Fact]
    public void Capsule_hits_match_cylinder_and_cap_solutions()
    {
        var random = new Random(13);
        int hits = 0, misses = 0;
        for (int i = 0; i < Cases; i++)
        {
            var center = PhysicsScene.RandomVector(random, 20f);
            float radius = 0.2f + random.NextSingle() * 2f;
            // Height includes both caps, so it starts at 2 × radius to keep the segment between
            // the cap centres from having a negative length.
            float height = 2 * radius + random.NextSingle() * 6f;
            var rotation = PhysicsScene.RandomRotation(random);
            var go = PhysicsScene.Place("capsule", center, rotation, Vector3.One);
            var collider = go.AddComponent<CapsuleCollider>();
            collider.Radius = radius;
            collider.Height = height;
            var origin = center + PhysicsScene.RandomDirection(random) * (height + 0.5f + random.NextSingle() * 20f);
            var direction = Vector3.Normalize(center + PhysicsScene.RandomVector(random, height * 0.4f) - origin);

            // In world space and double: the side |(p − c) × u| = r for |(p − c)·u| < h, and spheres at c ± h u.
            var u = Vector3D.From(Vector3.Transform(Vector3.UnitY, rotation));
            // The rotation was done in float, so the axis is brought back to unit length in double
            // before it is used for projections.
            u = u / Math.Sqrt(u.LengthSquared());
            var m = Vector3D.From(origin) - Vector3D.From(center);
            var d = Vector3D.From(direction);
            double halfSegment = height / 2.0 - radius;
            double best = double.MaxValue;
            // Removing the parts along the axis leaves the view from above, where the side is a
            // circle and the entry is an ordinary quadratic. With radius 1, a start at x = 5 and
            // direction -x: qa = 1, qb = -10, qc = 24, disc = 4, t = (10 - 2) / 2 = 4.
            var mp = m - u * Vector3D.Dot(m, u);
            var dp = d - u * Vector3D.Dot(d, u);
            double qa = Vector3D.Dot(dp, dp), qb = 2 * Vector3D.Dot(mp, dp), qc = Vector3D.Dot(mp, mp) - (double)radius * radius;
            double disc = qb * qb - 4 * qa * qc;
            // A ray parallel to the axis has qa near zero. It cannot enter through the side, and
            // dividing by qa would be meaningless, so only the caps count for it.
            if (qa > 1e-12 && disc >= 0)
            {
                double t = (-qb - Math.Sqrt(disc)) / (2 * qa);
                // Height of the side hit along the axis. Beyond the cap centres the endless
                // cylinder is no longer part of the capsule.
                double y = Vector3D.Dot(m + d * t, u);
                if (t >= 0 && Math.Abs(y) < halfSegment) best = t;
            }
            // The caps are tested as whole spheres. Their inner halves do no harm, because the
            // start is outside and the smallest entry distance over side and spheres is where the
            // ray enters the whole shape.
            foreach (double capY in new[] { -halfSegment, halfSegment })
            {
                var cm = m - u * capY;
                // This quadratic leaves the factor 2 out of cb, unlike qb above, so its
                // discriminant and root have no 4 or 2 either.
                double cb = Vector3D.Dot(cm, d), cc = cm.LengthSquared() - (double)radius * radius, ca = d.LengthSquared();
                double cd = cb * cb - ca * cc;
                if (cc > 0 && cd >= 0 && (-cb - Math.Sqrt(cd)) / ca is var tc && tc >= 0 && tc < best) best = tc;
            }
            bool expected = best < double.MaxValue;
            // Distance of the ray's line to the segment, to skip grazing cases.
            double grazing = double.MaxValue;
            // Samples the ray every 0.05 up to 100 units and keeps the smallest gap between the
            // sample and the capsule's surface.
            for (int s = 0; s <= 2000; s++)
            {
                var p = m + d * (s * 0.05);
                double cy = Math.Clamp(Vector3D.Dot(p, u), -halfSegment, halfSegment);
                grazing = Math.Min(grazing, Math.Abs(Math.Sqrt((p - u * cy).LengthSquared()) - radius));
            }
            bool hit = _scene.World.Raycast(new Ray(origin, direction), out var h, 1000f);
            // A ray that hits passes through the surface, so its smallest gap is also tiny; the
            // second condition keeps those cases. The 0.02 limit thus filters only the expected
            // misses.
            if (grazing > 2e-2 || expected)
            {
                if (!expected || best > 0) Assert.Equal(expected, hit);
                if (hit && expected)
                {
                    hits++;
                    Assert.Equal(best, h.Distance, Tolerance * Math.Max(1, best));
                    var p = m + d * best;
                    // The normal points away from the nearest point of the inner segment. Clamping
                    // makes one formula serve both side and caps.
                    var n = p - u * Math.Clamp(Vector3D.Dot(p, u), -halfSegment, halfSegment);
                    n = n / Math.Sqrt(n.LengthSquared());
                    var normal = new Vector3((float)n.X, (float)n.Y, (float)n.Z);
                    if (!Glancing(normal, direction)) AssertClose(normal, h.Normal, Tolerance, "normal");
                }
                else if (!expected) misses++;
            }
            EngineObject.DestroyImmediate(go);
        }
        Assert.True(hits > Cases / 5 && misses > Cases / 10, $"counts: {hits} hits, {misses} misses");
    }

    [Fact]
    public void Mesh_hits_match_the_plane_solution_with_triangle_and_texture_coordinates()
    {
        var random = new Random(14);
        const int cells = 8;
        const float size = 4f;
        // One mesh serves all cases: 8 × 8 cells of 0.5 covering 0 to 4 in x and z, facing up.
        // Only the object's transform changes.
        var mesh = PhysicsScene.Grid(cells, size);
        int hits = 0, misses = 0;
        for (int i = 0; i < Cases; i++)
        {
            var position = PhysicsScene.RandomVector(random, 10f);
            var rotation = PhysicsScene.RandomRotation(random);
            // Unequal x and z scales exercise the conversion to local space. The grid is flat, so
            // its normal stays the rotated y axis whatever these scales are.
            var scale = new Vector3(0.5f + random.NextSingle() * 2f, 1f, 0.5f + random.NextSingle() * 2f);
            var go = PhysicsScene.Place("grid", position, rotation, scale);
            go.AddComponent<MeshCollider>().SharedMesh = mesh;
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var middle = go.Transform.TransformPoint(new Vector3(size / 2, 0, size / 2));
            // From either side of the plane: only the front (upper) side is hit.
            float side = random.NextSingle() < 0.8f ? 1f : -1f;
            // The random offset can carry the start across the plane, so the expected result below
            // is taken from the start's local height and not from side.
            var origin = middle + up * side * (1f + random.NextSingle() * 10f) + PhysicsScene.RandomVector(random, 4f);
            // Targets run from -1.2 to 5.2 on each axis while the grid covers 0 to 4, so part of
            // the rays pass beside it.
            var target = go.Transform.TransformPoint(new Vector3(random.NextSingle() * size * 1.6f - size * 0.3f, 0, random.NextSingle() * size * 1.6f - size * 0.3f));
            var direction = Vector3.Normalize(target - origin);

            var localOrigin = go.Transform.InverseTransformPoint(origin);
            // The division by scale turns the unrotated direction into local units per world unit
            // travelled. It leaves t as a world distance that can be compared with h.Distance
            // directly.
            var localDirection = go.Transform.InverseTransformDirection(direction) / scale;
            double t = -localOrigin.Y / (double)localDirection.Y;
            var local = localOrigin + localDirection * (float)t;
            bool inside = local.X >= 0 && local.X <= size && local.Z >= 0 && local.Z <= size;
            // A hit needs a start above the plane, a crossing ahead of the start and a crossing
            // point on the grid; from below the ray must pass through.
            bool expected = localOrigin.Y > 0 && t > 0 && inside;
            bool edge = Math.Min(Math.Min(Math.Abs(local.X), Math.Abs(local.X - size)), Math.Min(Math.Abs(local.Z), Math.Abs(local.Z - size))) < 1e-3;
            bool hit = _scene.World.Raycast(new Ray(origin, direction), out var h, 1000f);
            if (!edge)
            {
                Assert.True(expected == hit, $"case {i}: expected hit {expected} (t {t}, local {local}), got {hit} at {h.Distance}");
                if (hit)
                {
                    hits++;
                    Assert.Equal(t, h.Distance, Tolerance * Math.Max(1, t));
                    AssertClose(up, h.Normal, Tolerance, "normal");
                    var uv = new Vector2(local.X / size, local.Z / size);
                    Assert.True(Vector2.Distance(uv, h.TextureCoord) < 1e-4, $"uv {uv} vs {h.TextureCoord}");
                    // Triangles are numbered two per cell, along x first: cell cx = 3, cz = 2
                    // holds 38 and 39. The Min keeps a point on the far border in the last cell.
                    int cx = Math.Min(cells - 1, (int)(local.X / size * cells)), cz = Math.Min(cells - 1, (int)(local.Z / size * cells));
                    float fx = local.X / size * cells - cx, fz = local.Z / size * cells - cz;
                    if (Math.Abs(fx - fz) > 1e-3 && fx > 1e-3 && fz > 1e-3 && fx < 1 - 1e-3 && fz < 1 - 1e-3)
                        Assert.Equal((cz * cells + cx) * 2 + (fx + fz > 1 ? 1 : 0), h.TriangleIndex);
                    var b = h.BarycentricCoordinate;
                    Assert.Equal(1f, b.X + b.Y + b.Z, 1e-4f);
                }
                else misses++;
            }
            EngineObject.DestroyImmediate(go);
        }
        Assert.True(hits > Cases / 5 && misses > Cases / 10, $"counts: {hits} hits, {misses} misses");
    }

    [Fact]
    public void Rays_starting_inside_a_solid_do_not_hit_it_and_reach_the_next_one()
    {
        var inner = PhysicsScene.Sphere(Vector3.Zero, 2f);
        var wall = PhysicsScene.Box(new Vector3(0, 0, 10), new Vector3(10, 10, 1), Quaternion.Identity);
        Assert.True(_scene.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(wall, hit.Collider);
        // The box is 1 thick around z = 10, so its near face is at 9.5. The range of 9 in the next
        // call ends before it, and the surrounding sphere must still not be reported.
        Assert.Equal(9.5f, hit.Distance, 1e-4f);
        Assert.False(_scene.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 9f));
        Assert.NotNull(inner);
    }

    [Fact]
    public void Ray_cast_all_reports_each_collider_once_nearest_first()
    {
        for (int i = 0; i < 5; i++) PhysicsScene.Sphere(new Vector3(0, 0, 10 + i * 5), 1f);
        var mesh = PhysicsScene.Grid(4, 40f);
        var ground = PhysicsScene.Place("ground", new Vector3(-20, 0, -20), Quaternion.Identity, Vector3.One);
        ground.AddComponent<MeshCollider>().SharedMesh = mesh;
        // The near surfaces are at z = 9, 14, 19, 24 and 29, which from z = -5 is 14, 19, 24, 29
        // and 34; the range of 25 keeps the first three. The ray runs within the ground's own
        // plane, and the ground must not appear.
        var hits = _scene.World.RaycastAll(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), 25f);
        Assert.Equal(new[] { 14f, 19f, 24f }, hits.Select(h => h.Distance).ToArray(), new FloatComparer(1e-4f));
        // Meets the top of the sphere at y = 1, then the ground at y = 0. At x = 0 it lands on the
        // border between two 10-wide cells, yet the ground may be listed only once.
        var down = _scene.World.RaycastAll(new Ray(new Vector3(0, 30, 15), -Vector3.UnitY));
        Assert.Equal(new[] { "sphere", "ground" }, down.Select(h => h.Collider!.Name).ToArray());
    }

    [Fact]
    public void Line_tests_stop_at_the_segment_end()
    {
        PhysicsScene.Box(new Vector3(0, 0, 5), Vector3.One, Quaternion.Identity);
        Assert.False(_scene.World.Linecast(Vector3.Zero, new Vector3(0, 0, 4.4f), out _));
        // The near face is at z = 4.5, so an end at 4.4 falls short and 4.6 passes it.
        Assert.True(_scene.World.Linecast(Vector3.Zero, new Vector3(0, 0, 4.6f), out var hit));
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        // A segment of no length has no direction; the query has to answer false for it.
        Assert.False(_scene.World.Linecast(Vector3.Zero, Vector3.Zero, out _));
    }

    sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        /// <summary>
        /// Closeness within a tolerance does not carry over from one pair to the next, so no useful
        /// hash can agree with it. The constant hash below keeps the rule that equal values have
        /// equal hashes.
        /// </summary>
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
        public int GetHashCode(float value) => 0;
    }
}
