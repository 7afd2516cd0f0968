/*
 * Checks particle emission, motion and drawing with seeded systems, so that results repeat from
 * run to run. Each test creates its engine first, then builds systems with MakeSystem and
 * overrides the settings it cares about. Time moves through engine frames of 0.1 s, or directly
 * through Advance and Simulate where a test needs its own step size. Positions takes snapshots for
 * comparison, and RenderingEngine adds a headless renderer and a camera for the tests that inspect
 * the generated mesh.
 */
using System.Numerics;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Animation.Particles;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// At 50 particles per second a 0.1 s frame emits 5, and none dies in its first second.
    /// Lifetime and speed are ranges, so the seed influences the outcome.
    /// </summary>
    static ParticleSystem MakeSystem(ParticleShapeType shape = ParticleShapeType.Cone, uint seed = 7)
    {
        var obj = new SceneObject("Fx");
        var system = obj.AddComponent<ParticleSystem>();
        system.Shape = shape;
        system.Seed = seed;
        system.StartLifetime = new ParticleRange(1f, 2f);
        system.StartSpeed = new ParticleRange(1f, 3f);
        system.RateOverTime = 50f;
        system.GravityModifier = 0.5f;
        return system;
    }

    /// <summary>
    /// Fills a new array on every call, so a saved result keeps its values while the system moves
    /// on. Its length is the live particle count.
    /// </summary>
    static Vector3[] Positions(ParticleSystem s)
    {
        var into = new Vector3[s.ParticleCount];
        s.GetPositions(into);
        return into;
    }

    /// <summary>
    /// Sets the 0.1 s step and installs the animation system itself. The camera stands at z = -10
    /// facing the origin, where the systems are created. The caller disposes the engine.
    /// </summary>
    static EngineLoop RenderingEngine()
    {
        var engine = StandardEngine.CreateHeadless(render: new HeadlessRenderBackend());
        Time.FixedStep = 0.1f;
        AnimationSystem.Install(engine);
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        return engine;
    }

    /// <summary>
    /// Equality covers the count, the order and the exact values. About 50 particles are emitted in
    /// the ten frames, well above the 20 required, so the comparison cannot pass on empty arrays.
    /// </summary>
    [Theory]
    [InlineData(ParticleShapeType.Point)]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Box)]
    [InlineData(ParticleShapeType.MeshSurface)]
    public void Same_seed_gives_the_same_particles_and_another_seed_others(ParticleShapeType shape)
    {
        using var engine = TestRig.Engine();
        var a = MakeSystem(shape);
        var b = MakeSystem(shape);
        var c = MakeSystem(shape, seed: 8);
        foreach (var s in new[] { a, b, c }) s.ShapeMesh = MeshBuilder.Sphere();
        engine.Steps(10);
        Assert.True(a.ParticleCount > 20);
        Assert.Equal(Positions(a), Positions(b));
        Assert.NotEqual(Positions(a), Positions(c));
        // Restarting replays the same stream.
        var before = Positions(a);
        a.Restart();
        // The steps must match the ten 0.1 s engine frames, because a different step size would
        // change emission and rounding and break the exact comparison.
        for (int i = 0; i < 10; i++) a.Advance(0.1f);
        Assert.Equal(before, Positions(a));
    }

    /// <summary>
    /// With zero speed and no gravity, particles stay where they were born, so their positions show
    /// the emission shape itself. The cone keeps its speed, because it is judged by direction.
    /// </summary>
    [Fact]
    public void Shapes_place_particles_where_they_say()
    {
        using var engine = TestRig.Engine();
        var sphere = MakeSystem(ParticleShapeType.Sphere);
        sphere.ShapeRadius = 2f;
        sphere.StartSpeed = new ParticleRange(0f);
        sphere.GravityModifier = 0f;
        var box = MakeSystem(ParticleShapeType.Box);
        // The box size is the full extent, so positions may reach 1, 2 and 3 from the centre.
        box.ShapeBoxSize = new Vector3(2, 4, 6);
        box.StartSpeed = new ParticleRange(0f);
        box.GravityModifier = 0f;
        var cone = MakeSystem(ParticleShapeType.Cone);
        cone.ShapeAngle = 10f;
        // Zero radius makes the particles start at one point, so the sideways distance can be at
        // most z × tan 10°, about 0.18 z. A particle that has not moved yet sits at the origin and
        // is accepted as such.
        cone.ShapeRadius = 0f;
        cone.GravityModifier = 0f;
        var surface = MakeSystem(ParticleShapeType.MeshSurface);
        surface.ShapeMesh = MeshBuilder.Sphere(1.5f);
        surface.StartSpeed = new ParticleRange(0f);
        surface.GravityModifier = 0f;
        engine.Steps(5);
        Assert.All(Positions(sphere), p => Assert.True(p.Length() <= 2.0001f));
        Assert.All(Positions(box), p => Assert.True(MathF.Abs(p.X) <= 1 && MathF.Abs(p.Y) <= 2 && MathF.Abs(p.Z) <= 3));
        // A narrow cone from a point flies forwards within its angle.
        Assert.All(Positions(cone), p => Assert.True(p == Vector3.Zero || p.Z > 0 && MathF.Sqrt(p.X * p.X + p.Y * p.Y) <= p.Z * MathF.Tan(10.01f * MathF.PI / 180f)));
        // On the faceted sphere's surface: between the inscribed radius of its facets and its radius.
        Assert.All(Positions(surface), p => Assert.InRange(p.Length(), 1.4f, 1.5001f));
    }

    [Fact]
    public void Bursts_max_count_and_lifetime_bound_the_population()
    {
        using var engine = TestRig.Engine();
        var s = MakeSystem();
        s.RateOverTime = 0f;
        s.Loop = false;
        s.Duration = 1f;
        // The lifetime of 0.65 s falls between frames, and it keeps the first burst alive at 0.6
        // s, when the cap is checked.
        s.StartLifetime = new ParticleRange(0.65f);
        s.MaxParticles = 25;
        s.Bursts.Add(new ParticleBurst { Time = 0f, Count = 10, Cycles = 2, Interval = 0.3f });
        s.Bursts.Add(new ParticleBurst { Time = 0.5f, Count = 100 });
        // The first burst cycle gives 10 and its repeat at 0.3 s makes 20. The burst of 100 at 0.5
        // s finds room for only 5 under the cap of 25.
        engine.Steps(1);
        Assert.Equal(10, s.ParticleCount);
        engine.Steps(3);
        Assert.Equal(20, s.ParticleCount);
        engine.Steps(2);
        Assert.Equal(25, s.ParticleCount);
        // By 1.6 s the 1 s duration is over and the last particles have expired. Without looping
        // the system then reports itself stopped.
        engine.Steps(10);
        Assert.Equal(0, s.ParticleCount);
        Assert.True(s.IsStopped);
    }

    /// <summary>
    /// Pause freezes particles and emission together. Stop ends emission but lets live particles
    /// run out, so the count can only stay or fall; with clear set it removes them at once.
    /// </summary>
    [Fact]
    public void Pause_stop_and_play_control_time_and_emission()
    {
        using var engine = TestRig.Engine();
        var s = MakeSystem();
        engine.Steps(3);
        var frozen = Positions(s);
        s.Pause();
        engine.Steps(3);
        Assert.True(s.IsPaused);
        Assert.Equal(frozen, Positions(s));
        s.Play();
        engine.Steps(1);
        Assert.NotEqual(frozen, Positions(s));
        s.Stop();
        int count = s.ParticleCount;
        engine.Steps(1);
        Assert.False(s.IsEmitting);
        Assert.True(s.ParticleCount <= count);
        s.Stop(clear: true);
        Assert.Equal(0, s.ParticleCount);
        Assert.True(s.IsStopped);
    }

    [Fact]
    public void Simulate_runs_ahead_and_leaves_the_system_paused()
    {
        using var engine = TestRig.Engine();
        var a = MakeSystem();
        a.Simulate(1f);
        Assert.True(a.IsPaused);
        var b = MakeSystem();
        b.Simulate(0.5f);
        // Without restart the second call carries on from 0.5 s. A restart would leave b with
        // about 25 particles against about 50 in a.
        b.Simulate(0.5f, restart: false);
        var pa = Positions(a);
        var pb = Positions(b);
        // The same particles; the step cut differs, so the last bits (and the emission debt by one particle) may.
        Assert.InRange(pb.Length, pa.Length - 1, pa.Length + 1);
        for (int i = 0; i < Math.Min(pa.Length, pb.Length); i++) Assert.True(Vector3.Distance(pa[i], pb[i]) < 1e-4f);
    }

    /// <summary>
    /// World space stores where a particle was born, so moving the emitter leaves the old ones at x
    /// = 0 while new ones appear at 10. In local space the positions are relative to the emitter
    /// and remain 0.
    /// </summary>
    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves()
    {
        using var engine = TestRig.Engine();
        var world = MakeSystem(ParticleShapeType.Point);
        world.SimulationSpace = ParticleSimulationSpace.World;
        var local = MakeSystem(ParticleShapeType.Point);
        foreach (var s in new[] { world, local })
        {
            s.StartSpeed = new ParticleRange(0f);
            s.GravityModifier = 0f;
        }
        // These frames must come before the move, or no particle would exist to be left behind at
        // the old place.
        engine.Steps(2);
        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        engine.Steps(1);
        var w = Positions(world);
        Assert.Contains(w, p => p.X == 0f);
        Assert.Contains(w, p => p.X == 10f);
        Assert.All(Positions(local), p => Assert.Equal(0f, p.X));
    }

    [Fact]
    public void Gravity_bends_paths_downwards()
    {
        using var engine = TestRig.Engine();
        var s = MakeSystem(ParticleShapeType.Point);
        s.RateOverTime = 0f;
        s.Bursts.Add(new ParticleBurst { Count = 1 });
        s.StartSpeed = new ParticleRange(0f);
        s.GravityModifier = 1f;
        // Ten seconds outlasts the simulated second, so the single particle is still there to be
        // read.
        s.StartLifetime = new ParticleRange(10f);
        float dt = 1f / 30f;
        // Velocity is updated before position, so the 29 moves are 1, 2, … 29 times g × dt². They
        // sum to 435, a fall of about 4.74.
        for (int i = 0; i < 30; i++) s.Advance(dt);
        // The particle is born in the first step and integrated in the 29 after it (semi-implicit Euler).
        Assert.Equal(-9.81f * dt * dt * (29 * 30 / 2), Positions(s)[0].Y, 3);
    }

    [Fact]
    public void One_system_draws_as_one_batch_of_camera_facing_quads_with_its_sheet_frames()
    {
        using var engine = RenderingEngine();
        var s = MakeSystem(ParticleShapeType.Sphere);
        s.StartSpeed = new ParticleRange(0.1f);
        s.SheetTilesX = 2;
        s.SheetTilesY = 2;
        s.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        // Size and colour vary over each particle's life, yet all particles must still share one
        // draw call.
        s.ColorOverLifetime = [new ParticleColorKey(0, Color.White), new ParticleColorKey(1, Color.Clear)];
        var renderer = s.SceneObject.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material(Shader.Unlit);
        engine.Steps(5);
        Assert.Equal(1, RenderPipeline.Current!.LastFrameDrawCalls);
        var mesh = renderer.GetMesh()!;
        Assert.Equal(s.ParticleCount, renderer.LiveQuads);
        var v = mesh.Vertices;
        // Each quad takes four consecutive vertices, so q * 4 is its first corner and q * 4 + 2
        // the one opposite.
        for (int q = 0; q < renderer.LiveQuads; q++)
        {
            // Facing a camera on -z: every quad lies in a plane of constant z.
            Assert.Equal(v[q * 4].Z, v[q * 4 + 2].Z, 4);
            var uv = mesh.Uv[q * 4];
            // A 2 × 2 sheet has tiles half a texture wide, so a quad's first corner can start only
            // at 0 or 0.5 on either axis.
            Assert.Contains(uv.X, new[] { 0f, 0.5f });
            Assert.Contains(uv.Y, new[] { 0f, 0.5f });
        }
    }

    [Fact]
    public void Stretched_billboards_lie_along_the_velocity()
    {
        using var engine = RenderingEngine();
        var s = MakeSystem(ParticleShapeType.Box);
        // A zero-sized box emits from a single point.
        s.ShapeBoxSize = Vector3.Zero;
        s.GravityModifier = 0f;
        // A quarter turn about Y lays the emitter's z axis along world x, across the camera's
        // view. Motion along the view direction would leave no visible length to stretch.
        s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        s.StartSpeed = new ParticleRange(4f);
        s.StartSize = new ParticleRange(1f);
        var renderer = s.SceneObject.AddComponent<ParticleSystemRenderer>();
        renderer.RenderMode = ParticleRenderMode.StretchedBillboard;
        // With size 1 the quad should measure 3 by 1. The speed of 4 does not enter the expected
        // length.
        renderer.LengthScale = 3f;
        renderer.SharedMaterial = new Material(Shader.Unlit);
        engine.Steps(2);
        var v = renderer.GetMesh()!.Vertices;
        // Long side (size × length scale) along the velocity, short side the size.
        Assert.Equal(3f, Vector3.Distance(v[0], v[1]), 3);
        Assert.Equal(1f, Vector3.Distance(v[1], v[2]), 3);
    }
}
