using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;
using BenchmarkDotNet.Attributes;

// Not Vorsk.Benchmarks.Engine: that namespace would shadow Vorsk.Engine in the other benchmark namespaces.
namespace Vorsk.Benchmarks.Engine;

/// <summary>
/// One headless frame (<see cref="Vorsk.Engine.Core.EngineLoop.Step"/>) with 1,000 scene objects, each moved and turned by
/// its own behaviour every frame, against the same engine with no objects; and the same objects as lit cubes drawn
/// by the render pipeline (culling, sorting, draw calls) into the headless backend with recording off. Target: 0 bytes
/// allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    const int ObjectCount = 1000;

    Vorsk.Engine.Core.EngineLoop _engine = null!;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => _engine = NewEngine();

    [GlobalSetup(Target = nameof(ThousandMovingObjects))]
    public void SetUpScene()
    {
        _engine = NewEngine();
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = new SceneObject("mover" + i);
            obj.Transform.Position = new Vector3(i % 40, 0, i / 40);
            obj.AddComponent<Mover>().Phase = i * 0.01f;
        }
        // Awake/Start and the first growth of every list happen before measuring.
        for (int i = 0; i < 10; i++) _engine.Step();
    }

    [GlobalSetup(Target = nameof(ThousandMovingCubesRendered))]
    public void SetUpRenderedScene()
    {
        _engine = NewEngine();
        StandardEngine.InstallRendering(_engine, new HeadlessRenderBackend { Record = false });
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(20, 30, -30);
        camera.Transform.LookAt(new Vector3(20, 0, 12));
        camera.AddComponent<Camera>();
        var cube = MeshBuilder.Cube(0.5f);
        var material = new Material(Shader.Lit);
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = new SceneObject("cube" + i);
            obj.Transform.Position = new Vector3(i % 40, 0, i / 40);
            obj.AddComponent<MeshFilter>().Mesh = cube;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
            obj.AddComponent<Mover>().Phase = i * 0.01f;
        }
        for (int i = 0; i < 10; i++) _engine.Step();
    }

    [GlobalSetup(Target = nameof(TenThousandBareObjectsAndOneGui))]
    public void SetUpBareScene()
    {
        _engine = NewEngine();
        // Rendering brings the GUI pass; no camera, so nothing else of it runs.
        StandardEngine.InstallRendering(_engine, new HeadlessRenderBackend { Record = false });
        for (int i = 0; i < 10_000; i++) new SceneObject("bare" + i);
        new SceneObject("hud").AddComponent<Hud>();
        for (int i = 0; i < 10; i++) _engine.Step();
    }

    [GlobalCleanup]
    public void TearDown() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _engine.Step();

    [Benchmark]
    public void ThousandMovingObjects() => _engine.Step();

    [Benchmark]
    public void ThousandMovingCubesRendered() => _engine.Step();

    /// <summary>10,000 objects with no behaviour and one with an <c>OnGui</c>: the GUI pass should not notice the others.</summary>
    [Benchmark]
    public void TenThousandBareObjectsAndOneGui() => _engine.Step();

    static Vorsk.Engine.Core.EngineLoop NewEngine()
    {
        Log.ConsoleOutput = false;
        var engine = StandardEngine.CreateHeadless();
        Application.TargetFrameRate = 0;
        return engine;
    }

    public sealed class Hud : Behaviour
    {
        public int Frames;

        protected override void OnGui() => Frames++;
    }

    public sealed class Mover : Behaviour
    {
        public float Phase;

        protected override void Update()
        {
            float t = Time.GameTime + Phase;
            var transform = Transform;
            transform.Position += new Vector3(MathF.Cos(t), 0f, MathF.Sin(t)) * Time.DeltaTime;
            transform.Rotate(new Vector3(0f, 90f * Time.DeltaTime, 0f));
        }
    }
}
