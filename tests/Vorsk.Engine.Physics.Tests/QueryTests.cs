/*
 * Checks the physics world's queries on small scenes whose answers can be worked out by hand, plus
 * one large random scene where each ray is compared with testing the colliders one at a time. A
 * test places objects through the static PhysicsScene helpers and then asks _scene.World, which
 * finds them without being handed them. Several tests change a layer, an active state, a transform
 * or a mesh between two queries with no engine step in between, so a query has to see such changes
 * by itself. xUnit builds a new instance for each case, so each case works with its own scene and
 * disposes it afterwards.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Physics.Tests;

/// <summary>Layer masks, triggers, moving colliders, sphere casts and overlap queries.</summary>
public class QueryTests : IDisposable
{
    readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(-1, "near")]
    [InlineData(1 << 8, "far")]
    [InlineData(1 << 3, "near")]
    [InlineData(1 << 5, null)]
    [InlineData(PhysicsWorld.DefaultRaycastLayers, "near")]
    public void Layer_masks_choose_which_colliders_a_ray_sees(int mask, string? expected)
    {
        PhysicsScene.Sphere(new Vector3(0, 0, 5), 1f, layer: 3).SceneObject.Name = "near";
        PhysicsScene.Sphere(new Vector3(0, 0, 10), 1f, layer: 8).SceneObject.Name = "far";
        // The nearest of the three, with its surface at z = 1.5, so any mask that let layer 2
        // through would report this sphere instead of "near" or "far".
        PhysicsScene.Sphere(new Vector3(0, 0, 2), 0.5f, layer: 2).SceneObject.Name = "ignored";
        // In this test -1 is a marker for every layer except 2 and is turned into ~(1 << 2) here;
        // other values go through as they are. With 1 << 8 the ray passes through "near" on layer
        // 3 and reports "far", and 1 << 5 matches no sphere, so the expected name is null.
        bool hit = _scene.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, 100f, mask == -1 ? ~(1 << 2) : mask);
        Assert.Equal(expected, hit ? h.Collider!.SceneObject.Name : null);
    }

    [Fact]
    public void Changing_an_objects_layer_takes_effect_at_once()
    {
        var sphere = PhysicsScene.Sphere(new Vector3(0, 0, 5), 1f, layer: 0);
        // The mask 1 is the bit of layer 0. Layer 9 has the bit 512, so after the change below the
        // same mask no longer covers the sphere.
        Assert.True(_scene.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 100f, 1));
        sphere.SceneObject.Layer = 9;
        Assert.False(_scene.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 100f, 1));
    }

    /// <summary>
    /// The trigger's surface is at z = 4 and the solid's at z = 9, so the trigger wins whenever it
    /// counts. UseGlobal follows the world's QueriesHitTriggers, while Ignore and Collide override
    /// it; the last two rows set the flag to the opposite value to show that.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "solid")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "solid")]
    [InlineData(QueryTriggerInteraction.Collide, false, "trigger")]
    public void Triggers_are_reported_as_asked(QueryTriggerInteraction triggers, bool global, string expected)
    {
        var trigger = PhysicsScene.Sphere(new Vector3(0, 0, 5), 1f);
        trigger.IsTrigger = true;
        trigger.SceneObject.Name = "trigger";
        PhysicsScene.Sphere(new Vector3(0, 0, 10), 1f).SceneObject.Name = "solid";
        _scene.World.QueriesHitTriggers = global;
        Assert.True(_scene.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, 100f, -1, triggers));
        Assert.Equal(expected, h.Collider!.SceneObject.Name);
    }

    [Fact]
    public void Disabled_and_inactive_colliders_are_not_hit()
    {
        var sphere = PhysicsScene.Sphere(new Vector3(0, 0, 5), 1f);
        sphere.Enabled = false;
        Assert.False(_scene.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        sphere.Enabled = true;
        // Enabled is back on by now, so this miss can come only from the inactive object; the two
        // switches are tested separately.
        sphere.SceneObject.SetActive(false);
        Assert.False(_scene.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        sphere.SceneObject.SetActive(true);
        Assert.True(_scene.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
    }

    /// <summary>Many colliders move (small moves inside their grown boxes, big ones out of them, parents moving children)
    /// and some are removed or added; after each round every ray agrees with testing each collider alone.</summary>
    [Fact]
    public void The_tree_agrees_with_brute_force_after_objects_move()
    {
        // The fixed seed makes a failure repeatable. Placement, moves and the rays in Check all
        // draw from this one generator, so adding or removing a single draw changes everything
        // that comes after it.
        var random = new Random(21);
        var colliders = new List<Collider>();
        var parents = new List<SceneObject>();
        for (int i = 0; i < 20; i++) parents.Add(PhysicsScene.Place("parent", PhysicsScene.RandomVector(random, 30f), Quaternion.Identity, Vector3.One));
        Collider Make()
        {
            var go = PhysicsScene.Place("c", PhysicsScene.RandomVector(random, 40f), PhysicsScene.RandomRotation(random), Vector3.One);
            // About a third of the colliders get a parent, so that moving a parent below shifts
            // colliders whose own transform was not touched.
            if (random.Next(3) == 0) go.Transform.SetParent(parents[random.Next(parents.Count)].Transform, true);
            Collider c = random.Next(3) switch
            {
                0 => go.AddComponent<SphereCollider>(),
                1 => go.AddComponent<BoxCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            return c;
        }
        for (int i = 0; i < 600; i++) colliders.Add(Make());
        Check();
        for (int round = 0; round < 8; round++)
        {
            foreach (var c in colliders)
            {
                // Even rounds use a scale of 0.05 and odd rounds 8, so both the small and the
                // large moves come up in turn. About one collider in four moves per round.
                if (random.Next(4) == 0) c.Transform.Position += PhysicsScene.RandomVector(random, round % 2 == 0 ? 0.05f : 8f);
                if (random.Next(20) == 0) c.Transform.Rotation = PhysicsScene.RandomRotation(random);
            }
            foreach (var p in parents)
                if (random.Next(3) == 0) p.Transform.Position += PhysicsScene.RandomVector(random, 5f);
            for (int k = 0; k < 10; k++)
            {
                int index = random.Next(colliders.Count);
                // The replacement takes the same slot, which keeps the list at 600 and leaves no
                // destroyed collider in it for Check to call.
                EngineObject.DestroyImmediate(colliders[index].SceneObject);
                colliders[index] = Make();
            }
            // Only one round runs an engine step before its check. In the others the queries alone
            // must bring the tree up to date.
            if (round == 3) _scene.Engine.Step();
            Check();
        }
        // Guards against the test passing with a tree that was hardly ever updated: refits and
        // rebuilds together must come to at least 3.
        Assert.True(_scene.World.RefitCount + _scene.World.RebuildCount > 2);

        // Finds the nearest hit by asking each live collider directly, then requires the world to
        // agree on whether there was a hit, on its distance and on the collider itself. The strict
        // less-than keeps the first of two equal distances.
        void Check()
        {
            for (int r = 0; r < 300; r++)
            {
                var ray = new Ray(PhysicsScene.RandomVector(random, 60f), PhysicsScene.RandomDirection(random));
                bool hit = _scene.World.Raycast(ray, out var h, 200f);
                float best = float.MaxValue;
                Collider? nearest = null;
                foreach (var c in colliders)
                    if (c.IsActiveAndEnabled && c.Raycast(ray, out var ch, 200f) && ch.Distance < best) { best = ch.Distance; nearest = c; }
                Assert.Equal(nearest is not null, hit);
                if (hit)
                {
                    Assert.Equal(best, h.Distance, 1e-4f);
                    Assert.Same(nearest, h.Collider);
                }
            }
        }
    }

    [Fact]
    public void A_mesh_collider_follows_changes_of_its_mesh()
    {
        var mesh = PhysicsScene.Grid(2, 10f);
        var go = PhysicsScene.Place("ground", Vector3.Zero, Quaternion.Identity, Vector3.One);
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        // The grid spans 0 to 10 in x and z at y = 0, so this ray starts 10 above an inner point
        // of it.
        var down = new Ray(new Vector3(5, 10, 5), -Vector3.UnitY);
        Assert.True(_scene.World.Raycast(down, out var h));
        Assert.Equal(10f, h.Distance, 1e-4f);
        // The heights change by assigning a whole new array to Vertices, and the collider is not
        // touched or told.
        var raised = mesh.Vertices.Select(v => v + new Vector3(0, 3, 0)).ToArray();
        mesh.Vertices = raised;
        // Sideways at the new height, outside the box the tree had for the flat mesh.
        var sideways = new Ray(new Vector3(-2, 3.5f, 5), new Vector3(1, -0.1f, 0));
        // This ray is tested before the downward one because the downward ray also crosses the old
        // flat box and could hit even if that box were stale. It falls 0.5 to y = 3 after 5 steps,
        // at x = 3. Each step is √1.01 long, so the distance is in world units although the
        // direction passed in is not a unit vector.
        Assert.True(_scene.World.Raycast(sideways, out h));
        Assert.Equal(5f * MathF.Sqrt(1.01f), h.Distance, 1e-3f);
        Assert.True(_scene.World.Raycast(down, out h));
        Assert.Equal(7f, h.Distance, 1e-4f);
    }

    /// <summary>
    /// The solids reach 2 sideways along x and the wall reaches 5. The last cast therefore starts
    /// at 2.6 or 5.6, just over those sizes plus the radius of 0.5, and has to miss.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Sphere_casts_stop_where_the_sphere_first_touches(int kind)
    {
        // Each target's nearest surface is the plane z = 10 facing the cast, so a sphere of radius 0.5 travels 9.5.
        var target = kind switch
        {
            0 => (Collider)PhysicsScene.Sphere(new Vector3(0, 0, 12), 2f),
            1 => PhysicsScene.Box(new Vector3(0, 0, 11), new Vector3(4, 4, 2), Quaternion.Identity),
            2 => Capsule(),
            _ => Wall(),
        };
        Assert.True(_scene.World.SphereCast(new Ray(Vector3.Zero, Vector3.UnitZ), 0.5f, out var hit, 100f));
        Assert.Same(target, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
        // The point is the contact on the target's surface, not the sphere's centre, which is at z
        // = 9.5 at that moment. The normal faces back against the cast.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        // Passing beside it with a gap wider than the radius misses.
        Assert.False(_scene.World.SphereCast(new Ray(new Vector3(kind == 3 ? 5.6f : 2.6f, 0, 0), Vector3.UnitZ), 0.5f, out _, 100f));

        // Height includes the caps, so the straight part runs from y = -1 to 1 and the cast along
        // y = 0 meets the side at z = 12 - 2 = 10.
        Collider Capsule()
        {
            var go = PhysicsScene.Place("capsule", new Vector3(0, 0, 12), Quaternion.Identity, Vector3.One);
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = 2f;
            c.Height = 6f;
            return c;
        }

        // The grid lies in its local xz plane, starts at a corner and faces +y. Turning it by -90
        // degrees about x takes +y to -z and +z to +y, so with this position it covers -5 to 5 in
        // x and y, centred on the cast.
        Collider Wall()
        {
            // A grid facing −z at z = 10.
            var go = PhysicsScene.Place("wall", new Vector3(-5, -5, 10), Vector3.UnitX.AsRotation(-90f), Vector3.One);
            var c = go.AddComponent<MeshCollider>();
            c.SharedMesh = PhysicsScene.Grid(4, 10f);
            return c;
        }
    }

    [Fact]
    public void A_sphere_cast_starting_in_contact_ignores_that_collider()
    {
        PhysicsScene.Sphere(Vector3.Zero, 1f);
        var far = PhysicsScene.Sphere(new Vector3(0, 0, 10), 1f);
        // The start is 1.2 from the first centre, less than the two radii together (1.5), so the
        // spheres already overlap although the start point itself is outside.
        Assert.True(_scene.World.SphereCast(new Ray(new Vector3(0, 0, 1.2f), Vector3.UnitZ), 0.5f, out var hit));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void Overlap_queries_find_exactly_the_touching_colliders()
    {
        var sphere = PhysicsScene.Sphere(new Vector3(3, 0, 0), 1f);
        var box = PhysicsScene.Box(new Vector3(-3, 0, 0), new Vector3(2, 2, 2), Quaternion.Identity);
        var go = PhysicsScene.Place("capsule", new Vector3(0, 0, 2.5f), Quaternion.Identity, Vector3.One);
        var capsule = go.AddComponent<CapsuleCollider>();
        var ground = PhysicsScene.Place("ground", new Vector3(-10, -3, -10), Quaternion.Identity, Vector3.One).AddComponent<MeshCollider>();
        ground.SharedMesh = PhysicsScene.Grid(4, 20f);

        // The sphere, the box and the capsule each come within 2 of the origin and the ground is 3
        // below it. A radius of 1.4 therefore finds nothing, and 2.1 finds the three without the
        // ground.
        Assert.Empty(_scene.World.OverlapSphere(Vector3.Zero, 1.4f));
        // Both sides are sorted by InstanceId, so the test does not depend on the order in which
        // the query reports colliders.
        Assert.Equal(new Collider[] { sphere, box, capsule }.OrderBy(c => c.InstanceId), _scene.World.OverlapSphere(Vector3.Zero, 2.1f).OrderBy(c => c.InstanceId));
        // The centre is 1 above the ground here and 1.5 above it in the next check, so radius 1.01
        // just touches and 1.4 falls short.
        Assert.Contains(ground, _scene.World.OverlapSphere(new Vector3(7, -2, 7), 1.01f));
        Assert.DoesNotContain(ground, _scene.World.OverlapSphere(new Vector3(7, -1.5f, 7), 1.4f));
        Assert.True(_scene.World.CheckSphere(new Vector3(3, 1.5f, 0), 0.6f));

        var found = new List<Collider>();
        // The size argument is half extents: 2.1 reaches past the faces at x = ±2, which a full
        // width of 2.1 would not. The half depth of 0.5 stays clear of the capsule at z = 2.
        _scene.World.OverlapBox(new Vector3(0, 0, 0), new Vector3(2.1f, 0.5f, 0.5f), Quaternion.Identity, found);
        Assert.Equal(new Collider[] { sphere, box }.OrderBy(c => c.InstanceId), found.OrderBy(c => c.InstanceId));
        // The list is reused, so it is emptied before each query to keep earlier results out of
        // the next assertion.
        found.Clear();
        // A thin box along z reaches the capsule's side at z = 2 but neither the sphere nor the box.
        _scene.World.OverlapBox(Vector3.Zero, new Vector3(0.1f, 0.1f, 2.9f), Quaternion.Identity, found);
        Assert.Equal(new Collider[] { capsule }, found);
        found.Clear();
        _scene.World.OverlapBox(new Vector3(0, -3, 0), new Vector3(1, 0.1f, 1), Quaternion.Identity, found);
        Assert.Equal(new Collider[] { ground }, found);
    }
}

static class RotationHelpers
{
    /// <summary>
    /// The axis must have unit length, as CreateFromAxisAngle expects. Degrees become radians, so
    /// -90 gives -π/2.
    /// </summary>
    public static Quaternion AsRotation(this Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
}
