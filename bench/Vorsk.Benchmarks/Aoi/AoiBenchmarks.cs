using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Vorsk.Core.Aoi;

namespace Vorsk.Benchmarks.Aoi;

/// <summary>
/// One update of 10,000 moving objects and 200 moving watchers: the zone-grid tracker against a brute-force
/// recomputation of who sees whom. Both move the same crowd and must report the same events (checked in set-up).
/// The crowd wanders evenly over a map sized so that each watcher sees about <see cref="Seen"/> objects, and both
/// start after a long run (<see cref="WarmSteps"/> steps), so the figure is the one a game settles at; the steps measured
/// are replayed from a recording, so neither side pays for the walk itself. Targets: the
/// tracker at least 30x faster per update at about 40 objects seen per watcher, at least 10x at 500.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SpeedUpConfig))]
public class AoiBenchmarks
{
    // The ratio column reads "45.20x faster" rather than 0.02.
    sealed class SpeedUpConfig : ManualConfig
    {
        public SpeedUpConfig() => SummaryStyle = SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend);
    }

    const int Objects = 10_000;
    const int Watchers = 200;
    const int Mask = 0b011; // watchers see types 0 and 1 of the three
    const int WarmSteps = 2_000;
    const int RecordedSteps = 128;

    /// <summary>About how many objects one watcher sees.</summary>
    [Params(40, 500)]
    public int Seen { get; set; }

    AoiWorld trackedWorld = null!, bruteWorld = null!;
    AoiCore tracker = null!;
    AoiBruteForceTracker brute = null!;
    int[] objectIds = null!, watcherIds = null!;

    int MapSize => AoiWorld.MapSizeFor(Objects, Seen);

    [GlobalSetup]
    public void Setup()
    {
        CheckSameEvents();
        trackedWorld = new AoiWorld(Objects, Watchers, MapSize);
        bruteWorld = new AoiWorld(Objects, Watchers, MapSize);
        for (int i = 0; i < WarmSteps; i++)
        {
            trackedWorld.Step();
            bruteWorld.Step();
        }
        trackedWorld.Record(RecordedSteps);
        bruteWorld.Record(RecordedSteps);
        (tracker, objectIds, watcherIds) = NewTracker(trackedWorld);
        brute = new AoiBruteForceTracker(bruteWorld, Mask);
        brute.Update();
        int seen = tracker.WatcherCount == 0 ? 0 : CountSeen();
        Console.WriteLine($"// AOI: map {MapSize}, {seen / (double)Watchers:F0} objects seen per watcher after {WarmSteps} steps");
    }

    int CountSeen()
    {
        int total = 0;
        foreach (int id in watcherIds) total += tracker.ForEachVisible(id, static _ => { });
        return total;
    }

    static (AoiCore, int[], int[]) NewTracker(AoiWorld world, IAoiEventHandler? handler = null)
    {
        var aoi = new AoiCore { Handler = handler };
        aoi.Init(world.MapSize, world.MapSize, AoiWorld.ZoneSize, AoiWorld.ZoneSize);
        var objects = new int[Objects];
        for (int i = 0; i < Objects; i++) objects[i] = aoi.AddObject(world.ObjectX[i], world.ObjectY[i], world.ObjectType[i], i);
        var watchers = new int[Watchers];
        for (int i = 0; i < Watchers; i++) watchers[i] = aoi.AddWatcher(world.WatcherX[i], world.WatcherY[i], AoiWorld.ViewSize, AoiWorld.ViewSize, Mask);
        aoi.Update();
        return (aoi, objects, watchers);
    }

    sealed class Collector : IAoiEventHandler
    {
        public readonly HashSet<(int, int, bool)> Events = new();
        public void OnEnter(int watcherId, in AoiObjectInfo obj) => Events.Add((watcherId - 1, obj.UserData, true));
        public void OnLeave(int watcherId, in AoiObjectInfo obj) => Events.Add((watcherId - 1, obj.UserData, false));
    }

    void CheckSameEvents()
    {
        var collector = new Collector();
        var world = new AoiWorld(Objects, Watchers, MapSize);
        var (aoi, objects, watchers) = NewTracker(world, collector);
        var reference = new AoiBruteForceTracker(new AoiWorld(Objects, Watchers, MapSize), Mask);
        var referenceWorld = reference.World;
        reference.Update();
        int total = 0;
        for (int step = 0; step < 20; step++)
        {
            collector.Events.Clear();
            world.Step();
            referenceWorld.Step();
            Apply(world, aoi, objects, watchers);
            aoi.Update();
            var expected = new HashSet<(int, int, bool)>();
            reference.Update((w, o, enter) => expected.Add((w, o, enter)));
            if (!expected.SetEquals(collector.Events)) throw new InvalidOperationException($"step {step}: the tracker and brute force disagree");
            total += expected.Count;
        }
        if (total == 0) throw new InvalidOperationException("the crowd produced no events; the comparison proves nothing");
    }

    static void Apply(AoiWorld world, AoiCore aoi, int[] objects, int[] watchers)
    {
        int[] ox = world.ObjectX, oy = world.ObjectY, wx = world.WatcherX, wy = world.WatcherY;
        for (int i = 0; i < objects.Length; i++) aoi.UpdateObject(objects[i], ox[i], oy[i]);
        for (int i = 0; i < watchers.Length; i++) aoi.UpdateWatcher(watchers[i], wx[i], wy[i]);
    }

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        bruteWorld.Step();
        return brute.Update();
    }

    [Benchmark]
    public int ZoneGrid()
    {
        trackedWorld.Step();
        Apply(trackedWorld, tracker, objectIds, watcherIds);
        return tracker.Update();
    }
}
