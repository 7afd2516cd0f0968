/*
 * Sends "load-test", "fuzz" and "startup" to their own commands with the remaining arguments and
 * exits with their code; anything else goes to BenchmarkDotNet.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Vorsk.Benchmarks.Rendering;

/// <summary>
/// One headless frame of the engine loop: empty (baseline), with 1,000 scene objects each moved by a behaviour,
/// the same with every object a lit cube culled and drawn by the render pipeline (calls counted, not recorded), and
/// that plus the rest of the player's test scene: a plane, a point light, a second camera into a render texture, and a
/// HUD that draws the texture, a box and a line of text every frame.
/// Allocated bytes per frame is the figure to watch: the steady-state loop should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RenderLoopBenchmarks
{
    const int ObjectCount = 1000;
    EngineLoop? _empty;
    EngineLoop? _moving;
    EngineLoop? _rendered;
    EngineLoop? _testScene;

    /// <summary>
    /// Redraws the overlay each frame, as an immediate-mode HUD does.
    /// </summary>
    sealed class Hud : Behaviour
    {
        public RenderTexture? Picture;

        protected override void LateUpdate()
        {
            // Needs an installed render pipeline, so the setup calls InstallRendering before any
            // frame is stepped.
            var overlay = RenderPipeline.Current!.Overlay;
            overlay.DrawRect(new Rect(6, 8, 230, 40), new Color(0, 0, 0, 0.55f));
            // A constant string, so formatting text adds nothing to the allocation figure.
            overlay.DrawText("Vorsk  45 fps", new Vector2(12, 12), 30f, Color.White);
            // The rectangle has the same 180 by 180 size as the render texture and ends at x =
            // 528, inside the 540 wide window. Without a picture only the box and the text are
            // drawn.
            if (Picture is not null) overlay.DrawTexture(new Rect(348, 12, 180, 180), Picture);
        }
    }

    /// <summary>
    /// Changes its object's position every frame, so no frame can reuse the transforms of the one
    /// before.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public float Phase;

        protected override void Update()
        {
            Phase += Time.DeltaTime;
            // X swings between -5 and 5 and Y between -1 and 1, while Z keeps the depth AddMovers
            // gave it.
            Transform.LocalPosition = new Vector3(MathF.Sin(Phase) * 5f, MathF.Cos(Phase * 0.5f), Transform.LocalPosition.Z);
        }
    }

    /// <summary>
    /// Scene objects are constructed without naming an engine, so each setup calls this before it
    /// creates any. The step length is a static setting, not a property of the returned engine.
    /// </summary>
    static EngineLoop NewEngine()
    {
        var engine = StandardEngine.CreateHeadless(540, 960);
        Time.FixedStep = 1f / 45f;
        return engine;
    }

    static void AddMovers(bool withMeshes)
    {
        // One mesh and one material serve all the cubes, so the objects differ only in transform
        // and phase.
        var cube = MeshBuilder.Cube(0.2f);
        var material = new Material(Shader.Lit);
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = new SceneObject("Object " + i);
            // Spreads the objects over 50 depths from 5 to 54, 20 at each: object 123 lands at 5 +
            // 23 = 28.
            obj.Transform.LocalPosition = new Vector3(0, 0, 5 + i % 50);
            // Staggers the motion, so neighbours are 0.01 apart in phase and do not move as one.
            obj.AddComponent<Mover>().Phase = i * 0.01f;
            if (!withMeshes) continue;
            obj.AddComponent<MeshFilter>().Mesh = cube;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    /// <summary>
    /// Runs first-frame work such as JIT compilation and buffer growth before timing, so that it
    /// does not show up as per-frame time or allocation.
    /// </summary>
    static void Warm(EngineLoop engine)
    {
        for (int i = 0; i < 60; i++) engine.Step();
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _empty = NewEngine();
        Warm(_empty);
    }

    [GlobalSetup(Target = nameof(MovingObjectsFrame))]
    public void SetupMoving()
    {
        _moving = NewEngine();
        AddMovers(withMeshes: false);
        Warm(_moving);
    }

    /// <summary>
    /// The pipeline is installed before the scene is filled, and the warm-up comes last so that it
    /// covers the complete scene.
    /// </summary>
    [GlobalSetup(Target = nameof(RenderedObjectsFrame))]
    public void SetupRendered()
    {
        _rendered = NewEngine();
        StandardEngine.InstallRendering(_rendered, new HeadlessRenderBackend { Record = false });
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 2, -10);
        cameraObject.AddComponent<Camera>();
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        AddMovers(withMeshes: true);
        Warm(_rendered);
    }

    [GlobalSetup(Target = nameof(TestSceneFrame))]
    public void SetupTestScene()
    {
        _testScene = NewEngine();
        StandardEngine.InstallRendering(_testScene, new HeadlessRenderBackend { Record = false });
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 5, -9);
        cameraObject.AddComponent<Camera>();
        var corner = new SceneObject("Corner Camera").AddComponent<Camera>();
        corner.Depth = -1;
        corner.TargetTexture = new RenderTexture(180, 180);
        corner.Transform.Position = new Vector3(3.5f, 3.5f, 3.5f);
        corner.Transform.LookAt(Vector3.Zero);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        var plane = new SceneObject("Plane");
        plane.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane();
        plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
        // The HUD shows the very texture the corner camera renders into, so the camera's target
        // has to be assigned before this line.
        new SceneObject("Hud").AddComponent<Hud>().Picture = corner.TargetTexture;
        AddMovers(withMeshes: true);
        Warm(_testScene);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only the setup whose target matches the running benchmark has been called, so the other
        // engines are still null.
        _testScene?.Dispose();
        _empty?.Dispose();
        _moving?.Dispose();
        _rendered?.Dispose();
    }

    /// <summary>
    /// Each invocation advances the same engine by one frame. Nothing is reset in between, so the
    /// frames timed continue from the warmed-up state.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty!.Step();

    [Benchmark]
    public void MovingObjectsFrame() => _moving!.Step();

    [Benchmark]
    public void RenderedObjectsFrame() => _rendered!.Step();

    [Benchmark]
    public void TestSceneFrame() => _testScene!.Step();
}
