using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Core;
using Vorsk.Engine.Navigation;
using Vorsk.Engine.Platform;

namespace Vorsk.Benchmarks.Navigation;

/// <summary>
/// One navigation frame of 500 agents on the 256 m map with 2,000 obstacles: path following, avoidance between
/// agents and the trace along the mesh. The agents start in a 60 m square in the middle and walk to random points of
/// it, so they meet often; an agent that arrives gets a new destination (its path search is part of the frame).
/// The baseline is the same frame without avoidance. Target: at most 2 ms on one core.
/// </summary>
[MemoryDiagnoser]
public class NavAgentBenchmarks
{
    const int AgentCount = 500;

    EngineLoop _engine = null!;
    NavigationSystem _system = null!;
    readonly List<NavMeshAgent> _agents = new();
    Random _random = null!;
    Vector3[] _targets = [];
    int _next;

    [GlobalSetup]
    public void SetUp()
    {
        _engine = new EngineLoop(new HeadlessWindow()) { PaceFrames = false };
        _system = NavigationSystem.Install(_engine);
        var (sources, _) = NavBenchMap.Make();
        _system.SetData(NavBenchMap.Build(sources, parallel: true));
        _random = new Random(9);
        _targets = new Vector3[4096];
        for (int i = 0; i < _targets.Length; i++) _targets[i] = RandomPoint();
        for (int i = 0; i < AgentCount; i++)
        {
            var go = new SceneObject("agent" + i);
            go.Transform.Position = RandomPoint();
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Arrived += a => a.SetDestination(_targets[_next++ & (_targets.Length - 1)]);
            _agents.Add(agent);
        }
        foreach (var agent in _agents) agent.SetDestination(_targets[_next++ & (_targets.Length - 1)]);
        for (int i = 0; i < 60; i++) _system.Step(1f / 30f);
    }

    Vector3 RandomPoint()
    {
        var mesh = _system.Mesh!;
        while (true)
        {
            var p = new Vector3(98 + _random.NextSingle() * 60, 0, 98 + _random.NextSingle() * 60);
            if (mesh.SamplePosition(p, 0.2f, NavArea.AllAreas, out var hit)) return hit.Position;
        }
    }

    [GlobalCleanup]
    public void CleanUp() => _engine.Dispose();

    void SetAvoidance(bool on)
    {
        foreach (var agent in _agents) agent.ObstacleAvoidance = on;
    }

    [Benchmark]
    public void FrameWithAvoidance()
    {
        SetAvoidance(true);
        _system.Step(1f / 30f);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutAvoidance()
    {
        SetAvoidance(false);
        _system.Step(1f / 30f);
    }
}
