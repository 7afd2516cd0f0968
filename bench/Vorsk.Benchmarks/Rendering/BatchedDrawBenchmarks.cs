using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Core;
using Vorsk.Engine.Desktop;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Platform;
using Vorsk.Engine.Rendering;

namespace Vorsk.Benchmarks.Rendering;

/// <summary>
/// One frame of the scripted-objects scene's draw path: 10,000 lit cubes sharing a mesh and a material, each moved
/// before the frame, then culled, sorted and drawn by the render pipeline, one draw per object (the baseline) against
/// batched. Headless the backend only counts; windowed (needs a display: run under xvfb-run) it is raylib on the
/// machine's OpenGL, and the frame includes presenting it.
/// </summary>
public class BatchedDrawBenchmarks
{
    const int CubeCount = 10_000;
    EngineLoop? _engine;
    RaylibRenderBackend? _raylib;
    RenderPipeline? _pipeline;
    readonly List<Transform> _cubes = new(CubeCount);
    float _time;

    [Params(false, true)]
    public bool Windowed { get; set; }

    [GlobalSetup(Target = nameof(Unbatched))]
    public void SetupUnbatched() => Setup(batching: false);

    [GlobalSetup(Target = nameof(Batched))]
    public void SetupBatched() => Setup(batching: true);

    void Setup(bool batching)
    {
        if (Windowed)
        {
            _engine = StandardEngine.Create(new RaylibWindow(540, 960, "Vorsk batching benchmark"), paceFrames: false);
            _raylib = new RaylibRenderBackend();
            _pipeline = StandardEngine.InstallRendering(_engine, _raylib);
        }
        else
        {
            _engine = StandardEngine.Create(new HeadlessWindow(540, 960), paceFrames: false);
            _pipeline = StandardEngine.InstallRendering(_engine, new HeadlessRenderBackend { Record = false });
        }
        Time.FixedStep = 1f / 60f;
        _pipeline.Batching = batching;
        int side = (int)MathF.Ceiling(MathF.Sqrt(CubeCount));
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FarClipPlane = 1000f;
        camera.Transform.Position = new Vector3(0, side * 1.4f, -side * 1.4f);
        camera.Transform.LookAt(Vector3.Zero);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var mesh = MeshBuilder.Cube();
        var material = new Material(Shader.Lit) { Color = new Color(0.95f, 0.55f, 0.2f) };
        for (int i = 0; i < CubeCount; i++)
        {
            var cube = new SceneObject("Cube");
            cube.AddComponent<MeshFilter>().Mesh = mesh;
            cube.AddComponent<MeshRenderer>().SharedMaterial = material;
            cube.Transform.LocalPosition = new Vector3((i % side - side / 2) * 1.5f, 0, (i / side - side / 2) * 1.5f);
            _cubes.Add(cube.Transform);
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        _raylib?.Dispose();
        _cubes.Clear();
    }

    void Frame()
    {
        _time += 1f / 60f;
        for (int i = 0; i < _cubes.Count; i++)
        {
            var t = _cubes[i];
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, MathF.Sin(_time * 2f + i) * 0.5f, p.Z);
        }
        _engine!.Step();
    }

    [Benchmark(Baseline = true)]
    public void Unbatched() => Frame();

    [Benchmark]
    public void Batched() => Frame();
}
