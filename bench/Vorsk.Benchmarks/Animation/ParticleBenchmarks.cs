using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Animation.Particles;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;

namespace Vorsk.Benchmarks.Animation;

/// <summary>
/// 50,000 live particles simulated for one 1/60 s frame (<see cref="ParticleSystem.Advance"/>: ageing, gravity,
/// movement, spin), against a plain scalar structure-of-arrays loop doing the same arithmetic on arrays of its own.
/// Target: at most 1.5 times the plain loop.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    const int Count = 50_000;
    const float Step = 1f / 60f;

    EngineLoop _engine = null!;
    ParticleSystem _system = null!;
    float[] _px = [], _py = [], _pz = [], _vx = [], _vy = [], _vz = [], _age = [], _life = [], _rot = [], _spin = [];

    [GlobalSetup]
    public void SetUp()
    {
        _engine = StandardEngine.CreateHeadless();
        var obj = new SceneObject("fx");
        _system = obj.AddComponent<ParticleSystem>();
        _system.PlayOnAwake = false;
        _system.MaxParticles = Count;
        _system.RateOverTime = 0f;
        _system.StartLifetime = new ParticleRange(1e9f);
        _system.GravityModifier = 1f;
        _system.AngularVelocity = new ParticleRange(-90f, 90f);
        _system.Shape = ParticleShapeType.Sphere;
        _system.Duration = 1e9f;
        _system.Bursts.Add(new ParticleBurst { Time = 0f, Count = Count });
        _system.Simulate(Step);
        _system.Play();
        if (_system.ParticleCount != Count) throw new InvalidOperationException($"{_system.ParticleCount} particles, not {Count}");

        var rng = new Random(2);
        float[] Fill() { var a = new float[Count]; for (int i = 0; i < Count; i++) a[i] = (float)rng.NextDouble(); return a; }
        _px = Fill(); _py = Fill(); _pz = Fill(); _vx = Fill(); _vy = Fill(); _vz = Fill(); _rot = Fill(); _spin = Fill();
        _age = new float[Count];
        _life = new float[Count];
        Array.Fill(_life, 1e9f);
    }

    [GlobalCleanup]
    public void CleanUp() => _engine.Dispose();

    [Benchmark]
    public void FiftyThousandParticles() => _system.Advance(Step);

    [Benchmark(Baseline = true)]
    public void PlainStructureOfArrays()
    {
        // The system's gravity in its own space (it has no rotation here, so x and z are zero, but the arithmetic is the same).
        float dt = Step, gx = 0f * dt, gy = -9.81f * dt, gz = 0f * dt;
        var age = _age; var life = _life;
        var px = _px; var py = _py; var pz = _pz;
        var vx = _vx; var vy = _vy; var vz = _vz;
        var rot = _rot; var spin = _spin;
        for (int i = 0; i < Count; i++)
        {
            float a = age[i] + dt;
            if (a >= life[i]) continue;
            age[i] = a;
            float nvx = vx[i] + gx, nvy = vy[i] + gy, nvz = vz[i] + gz;
            vx[i] = nvx; vy[i] = nvy; vz[i] = nvz;
            px[i] += nvx * dt; py[i] += nvy * dt; pz[i] += nvz * dt;
            rot[i] += spin[i] * dt;
        }
    }
}
