/*
 * Checks the frame profiler while an engine runs step by step. The constructor subscribes OnFrame
 * to a static event, so every reported frame lands in _frames as a dictionary from name to value.
 * Worker supplies a marked section inside Update, and the test adds a gauge. Dispose must undo all
 * three static changes (handler, switch and gauges), or they would carry over into later tests in
 * the process.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Core;

public sealed class FrameProfilerTests : IDisposable
{
    sealed class Worker : Behaviour
    {
        protected override void Update()
        {
            long lap = FrameProfiler.Start();
            for (int i = 0; i < 1000; i++) Transform.LocalPosition += System.Numerics.Vector3.UnitX;
            FrameProfiler.Lap("worker ms", lap);
        }
    }

    readonly List<Dictionary<string, double>> _frames = new();

    /// <summary>
    /// Pairs names and values by index. A name that came twice in one frame would make ToDictionary
    /// throw, so names have to be unique.
    /// </summary>
    void OnFrame(IReadOnlyList<string> names, double[] values) =>
        _frames.Add(names.Select((n, i) => (n, v: values[i])).ToDictionary(p => p.n, p => p.v));

    public FrameProfilerTests() => FrameProfiler.FrameCompleted += OnFrame;

    public void Dispose()
    {
        FrameProfiler.FrameCompleted -= OnFrame;
        FrameProfiler.Enabled = false;
        FrameProfiler.ClearGauges();
    }

    [Fact]
    public void Off_it_reads_and_reports_nothing_on_it_reports_each_frame_with_its_stages_marked_sections_and_gauges()
    {
        using var engine = TestEngine.Create();
        new SceneObject("worker").AddComponent<Worker>();
        int reads = 0;
        FrameProfiler.AddGauge("test gauge", () => ++reads);

        engine.Steps(3);
        Assert.Empty(_frames);
        Assert.Equal(0, reads);

        FrameProfiler.Enabled = true;
        engine.Steps(3);
        // The gauge increments on each read, so 1, 2, 3 proves one read per reported frame and
        // none while the profiler was off.
        Assert.Equal(new double[] { 1, 2, 3 }, _frames.Select(f => f["test gauge"]));
        string[] stages = { "input ms", "start ms", "update ms", "routines ms", "late update ms", "evaluate ms", "render ms", "gui ms", "present ms", "end of frame ms", "pacing ms" };
        foreach (var frame in _frames)
        {
            Assert.All(stages, s => Assert.True(frame[s] >= 0, s));
            // The stages split the frame: together they are not longer than it, and the marked section is inside Update.
            Assert.True(stages.Sum(s => frame[s]) <= frame["frame ms"] + 1e-6);
            Assert.True(frame["worker ms"] <= frame["update ms"] + 1e-6);
        }

        // Turned off mid-frame, the frame is not reported half measured.
        FrameProfiler.Enabled = false;
        engine.Steps(2);
        Assert.Equal(3, _frames.Count);
    }
}
