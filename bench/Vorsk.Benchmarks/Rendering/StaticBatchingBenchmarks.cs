/*
 * Compares the frame time of a map of cubes before and after static batching. BuildMap creates the
 * whole scene and is used twice: by the setups, which keep the engine for timing, and by the
 * DrawCalls column, which needs the pipeline to read its counter. The column therefore does not
 * get its figure from the timed run but from a scene of its own, built the same way. Changes to
 * the map belong in BuildMap, so that both stay in step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Benchmarks.Rendering;

/// <summary>
/// One headless frame of a map with 2,000 static cubes sharing 10 materials under "map_element", all in view: drawn
/// one by one (baseline) against the same map after the map's static batching (<see cref="MapInfo.ApplyStaticBatch"/>).
/// The "DrawCalls" column gives the draw calls the pipeline sent in a frame of each case.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(DrawCallConfig))]
public class StaticBatchingBenchmarks
{
    const int ObjectCount = 2000;
    const int MaterialCount = 10;
    EngineLoop _engine = null!;

    [GlobalSetup(Target = nameof(Unbatched))]
    public void SetUpUnbatched() => _engine = BuildMap(false, out _);

    [GlobalSetup(Target = nameof(Batched))]
    public void SetUpBatched() => _engine = BuildMap(true, out _);

    [GlobalCleanup]
    public void TearDown() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void Unbatched() => _engine.Step();

    [Benchmark]
    public void Batched() => _engine.Step();

    /// <summary>The map, stepped until steady; <paramref name="pipeline"/> is its render pipeline.</summary>
    public static EngineLoop BuildMap(bool batched, out RenderPipeline pipeline)
    {
        // Keeps console output out of the timed frames and the benchmark report.
        Log.ConsoleOutput = false;
        var engine = StandardEngine.CreateHeadless(800, 600);
        Application.TargetFrameRate = 0;
        pipeline = StandardEngine.InstallRendering(engine, new HeadlessRenderBackend { Record = false });
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(25, 60, -30);
        // Looks at about the middle of the grid, which spans 0 to 49 in X and 0 to 39 in Z.
        camera.Transform.LookAt(new Vector3(25, 0, 20));
        camera.AddComponent<Camera>().FarClipPlane = 500f;
        // Ten separate material instances with different colours, from (0, 0.5, 1) to (0.9, 0.5,
        // 0.1).
        var materials = Enumerable.Range(0, MaterialCount)
            .Select(i => new Material(Shader.Lit) { Name = "m" + i, Color = new Color(i / 10f, 0.5f, 1f - i / 10f) }).ToArray();
        var cube = MeshBuilder.Cube(0.6f);
        var root = new SceneObject("map");
        // The name comes from MapInfo, so the group that batching works on carries the name it
        // expects.
        var element = new SceneObject(MapInfo.MapElementName);
        element.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = new SceneObject("piece" + i);
            obj.Transform.SetParent(element.Transform, false);
            // Fills 40 rows of 50: piece 123 sits at X 23, Z 2 and gets material 3. Each material
            // ends up on 200 cubes.
            obj.Transform.LocalPosition = new Vector3(i % 50, 0, i / 50);
            obj.AddComponent<MeshFilter>().Mesh = cube;
            obj.AddComponent<MeshRenderer>().SharedMaterial = materials[i % MaterialCount];
        }
        // Comes after the loop because batching has to find the finished pieces under the root,
        // and before the steps so that they already run on the batched map.
        if (batched) root.AddComponent<MapInfo>().ApplyStaticBatch();
        // Lets first-frame work finish before the caller times or counts anything.
        for (int i = 0; i < 10; i++) engine.Step();
        return engine;
    }

    sealed class DrawCallConfig : ManualConfig
    {
        public DrawCallConfig() => AddColumn(new DrawCallColumn());
    }

    /// <summary>Builds each case's map in the host process once and reports the draw calls of one frame.</summary>
    sealed class DrawCallColumn : IColumn
    {
        /// <summary>
        /// Draw calls by case, keyed by whether the map is batched. BenchmarkDotNet may ask for a
        /// cell more than once, and each miss would build the 2,000 cube map again.
        /// </summary>
        readonly Dictionary<bool, int> _calls = new();

        public string Id => "DrawCalls";
        public string ColumnName => "DrawCalls";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Draw calls the render pipeline sent in one frame";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            // The case is told by method name alone: any method other than Batched gets the count
            // of the unbatched map.
            bool batched = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(Batched);
            if (!_calls.TryGetValue(batched, out int calls))
            {
                // The engine lives until the end of this block, so the counter is read before
                // disposal and the map is gone before another case builds its own.
                using var engine = BuildMap(batched, out var pipeline);
                // Steps one more frame after the warm-up; the counter read next covers that frame
                // alone, not a sum.
                engine.Step();
                _calls[batched] = calls = pipeline.LastFrameDrawCalls;
            }
            return calls.ToString();
        }
    }
}
