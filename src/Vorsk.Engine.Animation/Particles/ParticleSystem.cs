using System.Numerics;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Particles;

/// <summary>
/// Emits and simulates particles at the animation stage: a rate per second and bursts while emitting, starting in
/// the emitter's shape with a lifetime, speed, size, rotation and colour picked from their ranges; each frame they
/// age, fall by gravity, move and spin, and die at the end of their lifetime. A system runs for
/// <see cref="Duration"/> seconds per cycle, again and again when it loops. Everything random comes from
/// <see cref="Seed"/>, so a system restarted with the same seed makes the same particles. Drawn by a
/// <see cref="ParticleSystemRenderer"/> on the same object.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Longest step of one simulation pass; longer frames and <see cref="Simulate"/> are cut into such steps.</summary>
    const float MaxStep = 1f / 30f;
    const float Gravity = 9.81f;

    internal readonly ParticleBuffer Particles = new();
    ParticleRandom _random;
    float _time;
    float _emitDebt;
    bool _playing, _emitting, _paused, _started, _reseed = true;
    float[] _meshAreas = [];
    Mesh? _areasFor;
    int _areasVersion;
    readonly List<ParticleSystem> _family = new();

    // --- main ---
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Whether emission starts a new cycle at the end of one.</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Whether the system plays as soon as it is enabled the first time.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Seconds a new particle lives.</summary>
    public ParticleRange StartLifetime { get; set; } = new(5f);
    /// <summary>Units per second a new particle flies along its shape direction.</summary>
    public ParticleRange StartSpeed { get; set; } = new(5f);
    /// <summary>Size of a new particle in units.</summary>
    public ParticleRange StartSize { get; set; } = new(1f);
    /// <summary>Degrees.</summary>
    public ParticleRange StartRotation { get; set; } = new(0f);
    /// <summary>Colour of a new particle.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiples of 9.81 units per second squared, downwards in the world.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Whether particles move with the emitter or stay in the world.</summary>
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Seed of the random stream; the same seed gives the same particles.</summary>
    public uint Seed { get; set; } = 1;

    // --- emission ---
    /// <summary>Particles emitted per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at once at times of each cycle.</summary>
    public List<ParticleBurst> Bursts { get; set; } = new();

    // --- shape ---
    /// <summary>Where new particles start and which way they fly.</summary>
    public ParticleShapeType Shape { get; set; } = ParticleShapeType.Cone;
    /// <summary>Radius of the sphere or of the cone's base disc.</summary>
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Size of the box shape.</summary>
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;
    /// <summary>The mesh of the mesh-surface shape.</summary>
    public Mesh? ShapeMesh { get; set; }

    // --- over lifetime ---
    /// <summary>Size multiplier by normalised age; none keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Colour multiplier by normalised age, linear between keys; empty keeps the start colour.</summary>
    public List<ParticleColorKey> ColorOverLifetime { get; set; } = new();
    /// <summary>Degrees per second.</summary>
    public ParticleRange AngularVelocity { get; set; } = new(0f);

    // --- texture sheet ---
    /// <summary>Columns of the texture sheet.</summary>
    public int SheetTilesX { get; set; } = 1;
    /// <summary>Rows of the texture sheet.</summary>
    public int SheetTilesY { get; set; } = 1;
    /// <summary>How many times the frames run through in one life.</summary>
    public float SheetCycles { get; set; } = 1f;

    /// <summary>True while playing and not paused (also after emission stopped, until the last particle died).</summary>
    public bool IsPlaying => _playing && !_paused;
    /// <summary>True while new particles are made.</summary>
    public bool IsEmitting => _emitting && !_paused;
    /// <summary>True while paused.</summary>
    public bool IsPaused => _paused;
    /// <summary>True when neither playing nor paused.</summary>
    public bool IsStopped => !_playing && !_paused;
    /// <summary>Particles alive now.</summary>
    public int ParticleCount => Particles.Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    protected override void OnEnable()
    {
        ParticleRegistry.Systems.Add(this);
        if (!_started && PlayOnAwake) Play(false);
        _started = true;
    }

    protected override void OnDisable() => ParticleRegistry.Systems.Remove(this);

    /// <summary>Plays (from the start when stopped, from where it was when paused).</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Family(withChildren))
        {
            if (!s._playing && !s._paused) s.ResetState();
            s._playing = true;
            s._emitting = true;
            s._paused = false;
        }
    }

    /// <summary>Stops emitting; particles alive live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var s in Family(withChildren))
        {
            s._emitting = false;
            s._paused = false;
            if (clear) s.Particles.Count = 0;
            if (clear || s.Particles.Count == 0) s._playing = false;
        }
    }

    /// <summary>Freezes the particles where they are.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var s in Family(withChildren))
            if (s._playing) s._paused = true;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Family(withChildren)) s.Particles.Count = 0;
    }

    /// <summary>From time 0 again with the same seed, playing.</summary>
    public void Restart(bool withChildren = true)
    {
        Simulate(0f, withChildren, restart: true);
        Play(withChildren);
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of simulation now (from time 0 with a fresh random stream when
    /// <paramref name="restart"/>) and leaves the system paused there.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        foreach (var s in Family(withChildren))
        {
            if (restart) s.ResetState();
            s._playing = true;
            s._emitting = true;
            s._paused = false;
            s.Run(MathF.Max(0f, seconds));
            s._paused = true;
        }
    }

    /// <summary>One frame: <paramref name="deltaTime"/> seconds unless stopped or paused.</summary>
    public void Advance(float deltaTime)
    {
        if (_paused || !_playing || deltaTime <= 0f) return;
        Run(deltaTime);
    }

    List<ParticleSystem> Family(bool withChildren)
    {
        _family.Clear();
        if (withChildren) SceneObject.GetComponentsInChildren(_family, includeInactive: true);
        if (!_family.Contains(this)) _family.Insert(0, this);
        return _family;
    }

    void ResetState()
    {
        Particles.Count = 0;
        // Seeded when the first particle is made, so a seed set right after the component was added still counts.
        _reseed = true;
        _time = 0f;
        _emitDebt = 0f;
    }

    void Run(float seconds)
    {
        Particles.EnsureCapacity(Math.Max(0, MaxParticles));
        while (seconds > 0f)
        {
            float dt = MathF.Min(seconds, MaxStep);
            seconds -= dt;
            Tick(dt);
            if (!_playing) break;
        }
    }

    void Tick(float dt)
    {
        Integrate(dt);
        if (_emitting) Emit(dt);
        if (!_emitting && Particles.Count == 0) _playing = false;
    }

    /// <summary>
    /// Ages, moves and spins every live particle, then removes the ones past their lifetime. The hot loop runs
    /// over whole vectors of particles with no branch; dying is rare, so it is looked at in a second pass only
    /// when some particle's age reached its lifetime.
    /// </summary>
    void Integrate(float dt)
    {
        var p = Particles;
        int n = p.Count;
        if (n == 0) return;
        var g = GravityVector() * dt;
        var age = p.Age; var life = p.Life;
        var px = p.PosX; var py = p.PosY; var pz = p.PosZ;
        var vx = p.VelX; var vy = p.VelY; var vz = p.VelZ;
        var rot = p.Rotation; var spin = p.Spin;
        int width = Vector<float>.Count;
        var vdt = new Vector<float>(dt);
        var vgx = new Vector<float>(g.X); var vgy = new Vector<float>(g.Y); var vgz = new Vector<float>(g.Z);
        var dying = Vector<int>.Zero;
        int i = 0;
        for (; i <= n - width; i += width)
        {
            var a = new Vector<float>(age, i) + vdt;
            a.CopyTo(age, i);
            dying |= Vector.GreaterThanOrEqual(a, new Vector<float>(life, i));
            var nvx = new Vector<float>(vx, i) + vgx;
            var nvy = new Vector<float>(vy, i) + vgy;
            var nvz = new Vector<float>(vz, i) + vgz;
            nvx.CopyTo(vx, i); nvy.CopyTo(vy, i); nvz.CopyTo(vz, i);
            (new Vector<float>(px, i) + nvx * vdt).CopyTo(px, i);
            (new Vector<float>(py, i) + nvy * vdt).CopyTo(py, i);
            (new Vector<float>(pz, i) + nvz * vdt).CopyTo(pz, i);
            (new Vector<float>(rot, i) + new Vector<float>(spin, i) * vdt).CopyTo(rot, i);
        }
        bool anyDying = dying != Vector<int>.Zero;
        for (; i < n; i++)
        {
            float a = age[i] + dt;
            age[i] = a;
            anyDying |= a >= life[i];
            float nvx = vx[i] + g.X, nvy = vy[i] + g.Y, nvz = vz[i] + g.Z;
            vx[i] = nvx; vy[i] = nvy; vz[i] = nvz;
            px[i] += nvx * dt; py[i] += nvy * dt; pz[i] += nvz * dt;
            rot[i] += spin[i] * dt;
        }
        if (!anyDying) return;
        for (int k = 0; k < p.Count;)
        {
            if (age[k] >= life[k]) p.MoveLastTo(k);
            else k++;
        }
    }

    Vector3 GravityVector()
    {
        if (GravityModifier == 0f) return Vector3.Zero;
        var world = new Vector3(0f, -Gravity * GravityModifier, 0f);
        return SimulationSpace == ParticleSimulationSpace.World ? world : Transform.InverseTransformDirection(world);
    }

    void Emit(float dt)
    {
        float before = _time;
        _time += dt;
        float duration = MathF.Max(Duration, 1e-3f);
        // Bursts whose time falls in (before, _time] of this cycle (and of each repeat).
        foreach (var burst in Bursts)
        {
            int cycles = Math.Max(1, burst.Cycles);
            for (int c = 0; c < cycles; c++)
            {
                float at = burst.Time + c * MathF.Max(burst.Interval, 0f);
                if (at > duration) break;
                if ((at > before || (before == 0f && at == 0f)) && at <= _time) EmitCount(burst.Count);
            }
        }
        _emitDebt += MathF.Max(0f, RateOverTime) * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        EmitCount(n);
        if (_time >= duration)
        {
            if (Loop) _time -= duration;
            else _emitting = false;
        }
    }

    void EmitCount(int n)
    {
        if (n <= 0) return;
        if (_reseed)
        {
            _random = new ParticleRandom(Seed);
            _reseed = false;
        }
        var p = Particles;
        var toWorld = Transform.LocalToWorldMatrix;
        var worldRotation = Transform.Rotation;
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        for (int k = 0; k < n && p.Count < p.Capacity; k++)
        {
            ShapePoint(out var position, out var direction);
            float speed = StartSpeed.Pick(ref _random);
            var velocity = direction * speed;
            if (world)
            {
                position = Vector3.Transform(position, toWorld);
                velocity = Vector3.Transform(velocity, worldRotation);
            }
            int i = p.Count++;
            p.PosX[i] = position.X; p.PosY[i] = position.Y; p.PosZ[i] = position.Z;
            p.VelX[i] = velocity.X; p.VelY[i] = velocity.Y; p.VelZ[i] = velocity.Z;
            p.Age[i] = 0f;
            p.Life[i] = MathF.Max(1e-3f, StartLifetime.Pick(ref _random));
            p.Size[i] = StartSize.Pick(ref _random);
            p.Rotation[i] = StartRotation.Pick(ref _random) * (MathF.PI / 180f);
            p.Spin[i] = AngularVelocity.Pick(ref _random) * (MathF.PI / 180f);
            var c = StartColor;
            p.R[i] = c.R; p.G[i] = c.G; p.B[i] = c.B; p.A[i] = c.A;
        }
    }

    void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShapeType.Sphere:
                position = _random.InsideUnitSphere() * ShapeRadius;
                direction = position.LengthSquared() > 1e-12f ? Vector3.Normalize(position) : _random.OnUnitSphere();
                return;
            case ParticleShapeType.Cone:
            {
                var disc = _random.InsideUnitCircle();
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89.9f) * (MathF.PI / 180f));
                position = new Vector3(disc.X * ShapeRadius, disc.Y * ShapeRadius, 0f);
                direction = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                return;
            }
            case ParticleShapeType.Box:
                position = new Vector3(_random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f) * ShapeBoxSize;
                direction = Vector3.UnitZ;
                return;
            case ParticleShapeType.MeshSurface when ShapeMesh is { VertexCount: > 0 } mesh && MeshSurfacePoint(mesh, out position, out direction):
                return;
            default:
                position = Vector3.Zero;
                direction = _random.OnUnitSphere();
                return;
        }
    }

    bool MeshSurfacePoint(Mesh mesh, out Vector3 position, out Vector3 direction)
    {
        var triangles = mesh.Triangles;
        var vertices = mesh.Vertices;
        if (!ReferenceEquals(_areasFor, mesh) || _areasVersion != mesh.Version)
        {
            _meshAreas = new float[triangles.Length / 3];
            float sum = 0f;
            for (int t = 0; t < _meshAreas.Length; t++)
            {
                var a = vertices[triangles[t * 3]];
                sum += Vector3.Cross(vertices[triangles[t * 3 + 1]] - a, vertices[triangles[t * 3 + 2]] - a).Length() * 0.5f;
                _meshAreas[t] = sum;
            }
            _areasFor = mesh;
            _areasVersion = mesh.Version;
        }
        position = default;
        direction = default;
        if (_meshAreas.Length == 0 || _meshAreas[^1] <= 0f) return false;
        float pick = _random.NextFloat() * _meshAreas[^1];
        int tri = Array.BinarySearch(_meshAreas, pick);
        if (tri < 0) tri = ~tri;
        tri = Math.Min(tri, _meshAreas.Length - 1);
        var v0 = vertices[triangles[tri * 3]];
        var v1 = vertices[triangles[tri * 3 + 1]];
        var v2 = vertices[triangles[tri * 3 + 2]];
        float u = _random.NextFloat(), v = _random.NextFloat();
        if (u + v > 1f) { u = 1f - u; v = 1f - v; }
        position = v0 + (v1 - v0) * u + (v2 - v0) * v;
        var n = Vector3.Cross(v1 - v0, v2 - v0);
        direction = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        return true;
    }

    /// <summary>Size multiplier and colour of a particle at normalised age <paramref name="t"/>.</summary>
    internal float SizeAt(float t) => SizeOverLifetime is { Length: > 0 } curve ? curve.Evaluate(t) : 1f;

    internal Color ColorAt(float t)
    {
        var keys = ColorOverLifetime;
        if (keys.Count == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int k = 1; k < keys.Count; k++)
        {
            if (t > keys[k].Time) continue;
            var a = keys[k - 1];
            var b = keys[k];
            float span = b.Time - a.Time;
            float f = span <= 0f ? 1f : (t - a.Time) / span;
            return new Color(a.Color.R + (b.Color.R - a.Color.R) * f, a.Color.G + (b.Color.G - a.Color.G) * f,
                a.Color.B + (b.Color.B - a.Color.B) * f, a.Color.A + (b.Color.A - a.Color.A) * f);
        }
        return keys[^1].Color;
    }

    /// <summary>Copies the live particles' positions (in the simulation space) into <paramref name="into"/>.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, Particles.Count);
        for (int i = 0; i < n; i++) into[i] = new Vector3(Particles.PosX[i], Particles.PosY[i], Particles.PosZ[i]);
        return n;
    }
}
