using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using Vorsk.UI;

namespace Vorsk.Benchmarks.UI;

/// <summary>
/// A list of 100,000 rows (a 720 × 60 component with a background and a label) in a 720 × 1280 screen.
/// "Create": making the list virtual (only the rows in view are made) against building every row (the baseline).
/// "Frame": one headless frame after scrolling the list by one screen, virtual against fully built (the baseline):
/// CPU time and allocated bytes per frame; the virtual list should allocate nothing once its pool has grown.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VirtualListBenchmarks
{
    const int Items = 100_000;
    const float ScreenHeight = 1280;
    static readonly string[] Labels = Enumerable.Range(0, 100).Select(i => "Row " + i).ToArray();

    string _folder = null!;
    EngineLoop _engine = null!;
    GList _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vorsk-bench-list-" + Guid.NewGuid().ToString("N"), "Bench");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "package.json"), """{ "id": "bench01", "name": "Bench" }""");
        File.WriteAllText(Path.Combine(_folder, "Row.json"), """
            { "width": 720, "height": 60, "children": [
              { "kind": "graph", "name": "bg", "rect": [0, 0, 720, 58], "fillColor": "#304860" },
              { "kind": "text", "name": "title", "rect": [16, 12, 400, 36], "text": "", "fontSize": 24, "color": "#ffffff", "autoSize": "none" } ] }
            """);
        _engine = StandardEngine.CreateHeadless(720, 1280, new HeadlessRenderBackend());
        Time.FixedStep = 1f / 60f;
        Stage.Install(_engine);
        UIPackage.AddPackageFromFolder(_folder);
    }

    GList Make(bool isVirtual)
    {
        var list = new GList { DefaultItem = "ui://Bench/Row" };
        list.SetSize(720, ScreenHeight);
        list.ItemRenderer = static (i, item) => ((GComponent)item).GetChild("title")!.Text = Labels[i % Labels.Length];
        GRoot.Instance!.AddChild(list);
        if (isVirtual) list.SetVirtual();
        else list.SetupScroll(ScrollType.Vertical);
        list.NumItems = Items;
        return list;
    }

    [GlobalSetup(Targets = [nameof(FrameVirtual)])]
    public void SetupVirtualFrame() => SetupFrame(isVirtual: true);

    [GlobalSetup(Targets = [nameof(FrameBuilt)])]
    public void SetupBuiltFrame() => SetupFrame(isVirtual: false);

    void SetupFrame(bool isVirtual)
    {
        Setup();
        _list = Make(isVirtual);
        // A full pass over the list grows the pool and the draw list's buffers to their steady size.
        for (int i = 0; i < 30; i++) Frame();
    }

    void Frame()
    {
        var pane = _list.ScrollPane!;
        float next = pane.PosY + ScreenHeight;
        pane.PosY = next > pane.ContentHeight - ScreenHeight ? 0 : next;
        _engine.Step();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Create")]
    public int CreateBuilt()
    {
        var list = Make(isVirtual: false);
        int n = list.NumChildren;
        list.Dispose();
        return n;
    }

    [Benchmark, BenchmarkCategory("Create")]
    public int CreateVirtual()
    {
        var list = Make(isVirtual: true);
        int n = list.NumChildren;
        list.Dispose();
        return n;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Frame")]
    public void FrameBuilt() => Frame();

    [Benchmark, BenchmarkCategory("Frame")]
    public void FrameVirtual() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_list is not null) Console.WriteLine($"// rows made by the {(_list.IsVirtual ? "virtual" : "built")} list: {_list.NumChildren + _list.Pool.Count}");
        _list?.Dispose();
        _list = null!;
        UIPackage.RemoveAllPackages();
        _engine.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(_folder)!, true); } catch (IOException) { }
    }
}
