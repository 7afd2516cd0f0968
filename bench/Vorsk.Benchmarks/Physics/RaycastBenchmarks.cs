using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Physics;
using Vorsk.Engine.Platform;
using Vorsk.Engine.Rendering;
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Vorsk.Benchmarks.Physics;

/// <summary>
/// Nearest-hit ray casts into 10,000 static colliders (spheres, boxes and capsules, turned at random) standing on
/// one mesh collider of 100,352 triangles (a hilly 224 × 224 terrain), through the physics world's hierarchy,
/// against brute force over the same colliders and triangles. The world casts 100,000 rays per invocation, brute
/// force the first 1,000 of the same rays (it needs about a second for them); both report the time of one ray, so
/// the ratio is the speed-up. Target: at least 50 times faster, and 0 bytes allocated per ray.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    const int ColliderCount = 10_000;
    const int RayCount = 100_000;
    const int BruteForceRayCount = 1_000;
    const int Cells = 224;
    const float Size = 500f;
    const float MaxDistance = 1000f;

    EngineLoop _engine = null!;
    PhysicsWorld _world = null!;
    Collider[] _colliders = [];
    Vector3[] _terrain = [];
    int[] _triangles = [];
    Ray[] _rays = [];

    [GlobalSetup]
    public void SetUp()
    {
        _engine = new EngineLoop(new HeadlessWindow()) { PaceFrames = false };
        _world = PhysicsWorld.Install(_engine);
        var random = new Random(5);
        var colliders = new List<Collider>(ColliderCount);
        for (int i = 0; i < ColliderCount; i++)
        {
            var go = new SceneObject("c" + i);
            go.Transform.Position = new Vector3(random.NextSingle() * Size, random.NextSingle() * 20f, random.NextSingle() * Size);
            go.Transform.Rotation = MathUtil.FromEuler(random.NextSingle() * 360f, random.NextSingle() * 360f, random.NextSingle() * 360f);
            switch (i % 3)
            {
                case 0: go.AddComponent<SphereCollider>().Radius = 0.5f + random.NextSingle() * 1.5f; break;
                case 1: go.AddComponent<BoxCollider>().Size = new Vector3(0.5f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 3f); break;
                default:
                    var capsule = go.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.3f + random.NextSingle();
                    capsule.Height = 1f + random.NextSingle() * 4f;
                    break;
            }
            colliders.Add(go.GetComponent<Collider>()!);
        }
        _colliders = colliders.ToArray();

        var mesh = Terrain();
        _terrain = mesh.Vertices;
        _triangles = mesh.Triangles;
        new SceneObject("terrain").AddComponent<MeshCollider>().SharedMesh = mesh;

        _rays = new Ray[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            var origin = new Vector3(random.NextSingle() * Size, 30f + random.NextSingle() * 50f, random.NextSingle() * Size);
            var target = new Vector3(random.NextSingle() * Size, 0f, random.NextSingle() * Size);
            // Half look down steeply (picking, ground height), half travel far across the scene (line of sight).
            if (i % 2 == 0) target = origin + new Vector3(random.NextSingle() * 20f - 10f, -60f, random.NextSingle() * 20f - 10f);
            _rays[i] = new Ray(origin, target - origin);
        }

        _world.SyncTransforms();
        // Both ways must agree before either is timed.
        for (int i = 0; i < 200; i++)
        {
            bool a = _world.Raycast(_rays[i], out var hit, MaxDistance);
            float b = BruteForce(_rays[i]);
            if (a != (b < float.MaxValue) || (a && MathF.Abs(hit.Distance - b) > 1e-3f))
                throw new InvalidOperationException($"Ray {i}: the world says {(a ? hit.Distance : -1)}, brute force {b}.");
        }
    }

    [GlobalCleanup]
    public void CleanUp() => _engine.Dispose();

    static Mesh Terrain()
    {
        var vertices = new Vector3[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++)
            {
                float px = x * Size / Cells, pz = z * Size / Cells;
                vertices[z * (Cells + 1) + x] = new Vector3(px, 3f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.07f), pz);
            }
        var indices = new int[Cells * Cells * 6];
        int k = 0;
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int i0 = z * (Cells + 1) + x, i1 = i0 + 1, i2 = i0 + Cells + 1, i3 = i2 + 1;
                indices[k++] = i0; indices[k++] = i2; indices[k++] = i1;
                indices[k++] = i1; indices[k++] = i2; indices[k++] = i3;
            }
        var mesh = new Mesh("terrain") { Vertices = vertices };
        mesh.Triangles = indices;
        return mesh;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = BruteForceRayCount)]
    public float BruteForceRaycast()
    {
        float sum = 0f;
        for (int i = 0; i < BruteForceRayCount; i++)
        {
            float d = BruteForce(_rays[i]);
            if (d < float.MaxValue) sum += d;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public float WorldRaycast()
    {
        float sum = 0f;
        for (int i = 0; i < RayCount; i++)
            if (_world.Raycast(_rays[i], out var hit, MaxDistance)) sum += hit.Distance;
        return sum;
    }

    /// <summary>Every collider on its own, then every triangle of the terrain (which sits at the origin unturned).</summary>
    float BruteForce(Ray ray)
    {
        float best = float.MaxValue;
        foreach (var c in _colliders)
            if (c.Raycast(ray, out var hit, MaxDistance) && hit.Distance < best) best = hit.Distance;
        var o = ray.Origin;
        var d = ray.Direction;
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            var a = _terrain[_triangles[t]];
            var e1 = _terrain[_triangles[t + 1]] - a;
            var e2 = _terrain[_triangles[t + 2]] - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (det < 1e-14f) continue;
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0f || u + v > 1f) continue;
            float dist = Vector3.Dot(e2, q) * inv;
            if (dist >= 0f && dist < best && dist <= MaxDistance) best = dist;
        }
        return best;
    }
}
