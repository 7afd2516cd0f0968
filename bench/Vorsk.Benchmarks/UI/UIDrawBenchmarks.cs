using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using Vorsk.UI;

namespace Vorsk.Benchmarks.UI;

/// <summary>
/// One headless frame of a UI screen of 2,000 visible objects: 1,000 atlas images (one texture, four sprites) and
/// 1,000 labels, interleaved cell by cell in a grid, drawn with the panel's batching on against the same screen with
/// it off (the baseline). The draw calls of each frame are printed at the end of a run ("UI draw calls per frame").
/// Allocated bytes per frame should be 0: the draw list keeps its buffers.
/// </summary>
[MemoryDiagnoser]
public class UIDrawBenchmarks
{
    const int Cells = 1000;
    EngineLoop? _engine;
    GComponent? _screen;
    HeadlessRenderBackend? _backend;

    void Build(bool batching)
    {
        _backend = new HeadlessRenderBackend();
        _engine = StandardEngine.CreateHeadless(720, 1280, _backend);
        Time.FixedStep = 1f / 60f;
        Stage.Install(_engine);
        var atlas = new Texture2D(128, 128);
        var sprites = new[]
        {
            new NTexture(atlas, new Rect(0, 0, 64, 64)), new NTexture(atlas, new Rect(64, 0, 64, 64)),
            new NTexture(atlas, new Rect(0, 64, 64, 64)), new NTexture(atlas, new Rect(64, 64, 64, 64)),
        };
        _screen = new GComponent { FairyBatching = batching };
        _screen.SetSize(720, 1280);
        GRoot.Instance!.AddChild(_screen);
        // 25 columns × 40 rows of 28 × 32 cells: an icon with a short label over it.
        for (int i = 0; i < Cells; i++)
        {
            float x = (i % 25) * 28, y = (i / 25) * 32;
            var icon = new GImage { Texture = sprites[i % 4] };
            icon.SetSize(26, 30);
            icon.SetXY(x, y);
            _screen.AddChild(icon);
            var label = new GTextField { Text = (i % 100).ToString() };
            label.FontSize = 10;
            label.SetXY(x + 2, y + 16);
            _screen.AddChild(label);
        }
        for (int i = 0; i < 60; i++) _engine.Step();
    }

    [GlobalSetup(Target = nameof(Unbatched))]
    public void SetupUnbatched() => Build(batching: false);

    [GlobalSetup(Target = nameof(Batched))]
    public void SetupBatched() => Build(batching: true);

    [Benchmark(Baseline = true)]
    public void Unbatched() => _engine!.Step();

    [Benchmark]
    public void Batched() => _engine!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// UI draw calls per frame (batching {(_screen!.FairyBatching ? "on" : "off")}): {Stage.Current!.LastDrawCalls}, backend batches {_backend!.UIBatches.Count}");
        _engine?.Dispose();
    }
}
