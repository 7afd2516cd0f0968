/*
 * Times single operations on one scene object's transform, each repeated inside a Lua loop so that
 * the entry from C# hardly counts. Setup installs the engine's bindings, publishes the transform
 * as the global t, loads the loops and fetches a handle to each; a benchmark only calls its
 * handle. The results fall into a set and a get group, each with its own baseline method running
 * the same pure Lua loop. The set loops leave the transform moved, since nothing resets it between
 * invocations.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vorsk.Engine.Core;
using Vorsk.Engine.Lua;
using Vorsk.Lua;
using VorskClient;

namespace Vorsk.Benchmarks.Lua;

/// <summary>
/// What a script pays to move one object, per call: <c>t:SetPosition(x, y, z)</c> (method syntax, and with the
/// function kept in a local), <c>t:GetPosition()</c> reading three numbers back, and the vector property
/// <c>t.LocalPosition = v</c>, and the reads of a number property (<c>t.ChildCount</c>) and of the vector property, each
/// next to a pure Lua call with three numbers (the baseline).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TransformCallBenchmarks
{
    /// <summary>
    /// Passed to the Lua loops as n and to BenchmarkDotNet as OperationsPerInvoke; both must be the
    /// same number for the results to be per call.
    /// </summary>
    const int Calls = 10_000;

    LuaServer _server = null!;
    SceneObject _object = null!;
    LuaFunction _pure = null!, _method = null!, _local = null!, _get = null!, _property = null!, _propertyRead = null!, _countRead = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleOutput = false;
        _server = new LuaServer();
        EngineLua.Install(_server);
        _server.Initialise(ScriptBindLists.All);
        _object = new SceneObject("bench");
        _server.SetGlobal("t", _object.Transform);
        // In "local t = t" the right-hand t is still the global, so the global is read once per
        // invocation and the loop uses a local. The property loop reuses one table v and changes
        // only x, which keeps table creation out of the iterations; it ends at (10000, 2, 3). The
        // get loop receives all three numbers but sums only x.
        _server.DoString("""
            local function add(a, b, c) return a + b + c end
            function pure(n) local f, s = add, 0 for i = 1, n do s = f(i, 2, 3) end return s end
            function method(n) local t = t for i = 1, n do t:SetPosition(i, 2, 3) end end
            function localFn(n) local t, f = t, t.SetPosition for i = 1, n do f(t, i, 2, 3) end end
            function get(n) local t, s = t, 0 for i = 1, n do local x, y, z = t:GetPosition() s = s + x end return s end
            function property(n) local t, v = t, { x = 1, y = 2, z = 3 } for i = 1, n do v.x = i t.LocalPosition = v end end
            function countRead(n) local t, s = t, 0 for i = 1, n do s = s + t.ChildCount end return s end
            function propertyRead(n) local t, s = t, 0 for i = 1, n do s = s + t.LocalPosition.x end return s end
            """);
        _pure = Function("pure");
        _method = Function("method");
        _local = Function("localFn");
        _get = Function("get");
        _property = Function("property");
        _propertyRead = Function("propertyRead");
        _countRead = Function("countRead");
    }

    /// <summary>
    /// Valid only after the script has run, since the names are globals it defines.
    /// </summary>
    LuaFunction Function(string name) => (LuaFunction)_server.GetGlobal(name)!;

    [GlobalCleanup]
    public void Cleanup() => _server.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("set")]
    public bool PureLua() => _pure.Call(Calls);

    /// <summary>
    /// Looks SetPosition up on the transform in each iteration; the variant below does so once
    /// before its loop, so the gap between them is the cost of that lookup.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("set")]
    public bool SetPosition() => _method.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("set")]
    public bool SetPositionLocalFunction() => _local.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("set")]
    public bool LocalPositionProperty() => _property.Call(Calls);

    /// <summary>
    /// Repeats the set group's baseline because ratios are formed only within a category.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("get")]
    public bool PureLuaForGet() => _pure.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("get")]
    public bool GetPosition() => _get.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("get")]
    public bool ChildCountPropertyRead() => _countRead.Call(Calls);

    /// <summary>
    /// Each pass reads the whole vector and then its x field, so both steps are in the figure.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("get")]
    public bool LocalPositionPropertyRead() => _propertyRead.Call(Calls);
}
