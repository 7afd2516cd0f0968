/*
 * Times the light-map baker on one fixed scene while only the thread limit changes. SetUp builds
 * the town and bakes it once, then each benchmark bakes the same _town again with its own limit
 * from Settings. BuildTown draws the house sizes from a fixed random seed, so the amount of work
 * stays comparable from run to run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using Vorsk.Tools.Lightmaps;

namespace Vorsk.Benchmarks.Tools;

/// <summary>
/// The light-map bake of a town (a 60 × 60 ground, 80 houses with roofs, a sun and four street lamps; 161 objects of
/// 64 × 64 texels) on one thread (baseline) against four threads and every core. Target: scales with the cores.
/// </summary>
public class LightmapBakeBenchmarks
{
    EngineLoop _engine = null!;
    SceneObject _town = null!;

    [GlobalSetup]
    public void SetUp()
    {
        Log.ConsoleOutput = false;
        _engine = StandardEngine.CreateHeadless(64, 64);
        _town = BuildTown();
        // The first bake makes the meshes' light-map coordinates; every measured bake reuses them.
        LightmapBaker.Bake(_town, Settings(-1));
    }

    [GlobalCleanup]
    public void TearDown() => _engine.Dispose();

    /// <summary>
    /// A limit of -1 leaves the thread count uncapped, as in .NET's own parallel options.
    /// </summary>
    static LightmapBakeSettings Settings(int threads) => new() { TexelsPerObject = 64, MaxDegreeOfParallelism = threads };

    [Benchmark(Baseline = true)]
    public int SingleThreaded() => LightmapBaker.Bake(_town, Settings(1)).TexelsBaked;

    [Benchmark]
    public int FourThreads() => LightmapBaker.Bake(_town, Settings(4)).TexelsBaked;

    [Benchmark]
    public int AllCores() => LightmapBaker.Bake(_town, Settings(-1)).TexelsBaked;

    public static SceneObject BuildTown()
    {
        var town = new SceneObject("town");
        Add(town, "ground", MeshBuilder.Plane(60, 60, 6), Vector3.Zero, Vector3.One);
        var random = new Random(7);
        for (int i = 0; i < 80; i++)
        {
            var size = new Vector3(2 + (float)random.NextDouble() * 3, 2 + (float)random.NextDouble() * 4, 2 + (float)random.NextDouble() * 3);
            // Ten houses to a row: house 37 is column 7, row 3, at x = 13.5, z = -5.5. Half the
            // height as y rests its base at 0.
            var at = new Vector3((i % 10) * 5.5f - 25f, size.Y / 2, (i / 10) * 6.5f - 25f);
            Add(town, "house" + i, MeshBuilder.Cube(1), at, size);
            // A house 4 high is centred at y = 2, so its 0.6 thick roof is centred at 4.3 and
            // starts exactly at the top, 4. Widths stay below 5, so even with the 0.4 overhang
            // roofs fit the 5.5 column spacing.
            Add(town, "roof" + i, MeshBuilder.Cube(1), at + new Vector3(0, size.Y / 2 + 0.3f, 0), new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f));
        }
        var sun = new SceneObject("sun");
        sun.Transform.SetParent(town.Transform, false);
        // The sun stays at the origin, so the negated vector makes it look downwards, towards (1,
        // -1.6, 0.5).
        sun.Transform.LookAt(-Vector3.Normalize(new Vector3(-1, 1.6f, -0.5f)));
        sun.AddComponent<Light>().Intensity = 0.8f;
        for (int i = 0; i < 4; i++)
        {
            var lamp = new SceneObject("lamp" + i);
            lamp.Transform.SetParent(town.Transform, false);
            // The lamps stand at x = -18, -6, 6 and 18.
            lamp.Transform.LocalPosition = new Vector3(i * 12 - 18, 3, 2.8f);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 9f;
            light.Color = new Color(1f, 0.8f, 0.5f);
        }
        return town;
    }

    static void Add(SceneObject town, string name, Mesh mesh, Vector3 position, Vector3 scale)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(town.Transform, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
    }
}
