/*
 * Times calls across the Lua/C# boundary by having one handle call run a whole Lua loop, so the
 * cost of entering the loop is spread over its iterations. Setup loads matching loops into two
 * separate Lua hosts, the engine's LuaServer and NLua, and keeps a handle to each function; the
 * benchmarks then only call those handles. Classes, objects and raw functions go in before the
 * scripts that name them, and the handles are fetched last. The group where C# calls Lua has no
 * loop and makes one call per invocation.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vorsk.Lua;

namespace Vorsk.Benchmarks.Lua;

/// <summary>
/// Cost of one call across the Lua/C# boundary, per call: Lua loops calling a bound static method with three
/// numbers, a bound instance method and a property read + write, and C# calling a Lua function through a
/// handle. Each next to a pure Lua function call (the baseline), the same C# member hand-registered as a raw
/// C function, and NLua calling the same member.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Serves both as the loop count n handed to Lua and as OperationsPerInvoke, by which
    /// BenchmarkDotNet divides the measured time; if the two differed, the per-call figures would
    /// be off by their ratio.
    /// </summary>
    const int Calls = 10_000;

    LuaServer _server = null!;
    NLua.Lua _nlua = null!;
    LuaFunction _pure = null!, _static = null!, _raw = null!, _instance = null!, _rawInstance = null!, _property = null!, _rawProperty = null!;
    LuaFunction _pureLuaInPlace = null!, _callee = null!;
    NLua.LuaFunction _nluaStatic = null!, _nluaInstance = null!, _nluaProperty = null!, _nluaCallee = null!;

    [GlobalSetup]
    public void Setup()
    {
        Vorsk.Engine.Core.Log.ConsoleOutput = false;
        _server = new LuaServer();
        // Has to precede the script, whose first line reads Vorsk.Benchmarks.Lua.BenchTarget while
        // the chunk loads.
        _server.Initialise(new[] { Vorsk.Benchmarks.LuaBindLists.BindCustom });
        RawLua.Register(_server.State);
        _server.SetGlobal("target", new BenchTarget { Value = 1.5 });
        // The raw functions work on this object and ignore the one a script passes them, so it
        // starts with the same Value as the bound target.
        RawLua.Target = new BenchTarget { Value = 1.5 };
        // Each loop first copies its function or object into a local, so an iteration pays no
        // global lookup. The instance loop still looks Scale up through t on each pass, while
        // rawInstance already holds its function. The property loop adds 1 per pass: the first
        // invocation takes Value from 1.5 to 10001.5, and the next goes on from there.
        _server.DoString("""
            local B = Vorsk.Benchmarks.Lua.BenchTarget
            local function add(a, b, c) return a + b + c end
            function pure(n) local f, s = add, 0 for i = 1, n do s = f(i, 2, 3) end return s end
            function bound(n) local f, s = B.Add, 0 for i = 1, n do s = f(i, 2, 3) end return s end
            function raw(n) local f, s = RawAdd, 0 for i = 1, n do s = f(i, 2, 3) end return s end
            function instance(n) local t, s = target, 0 for i = 1, n do s = t:Scale(i) end return s end
            function rawInstance(n) local f, t, s = RawScale, target, 0 for i = 1, n do s = f(t, i) end return s end
            function property(n) local t = target for i = 1, n do t.Value = t.Value + 1 end end
            function rawProperty(n) local get, set, t = RawGetValue, RawSetValue, target for i = 1, n do set(t, get(t) + 1) end end
            function callee(a, b, c) return a + b + c end
            """);
        _pure = Function("pure");
        _static = Function("bound");
        _raw = Function("raw");
        _instance = Function("instance");
        _rawInstance = Function("rawInstance");
        _property = Function("property");
        _rawProperty = Function("rawProperty");
        _callee = Function("callee");
        // The same handle under a second name: the instance and property groups are compared with
        // the three-number Lua call, not with a Lua method call or a table access.
        _pureLuaInPlace = _pure;

        _nlua = new NLua.Lua();
        // A plain global in NLua, where the engine's loop reads B.Add; both loops copy it to a
        // local first, which keeps that difference out of the iterations.
        _nlua.RegisterFunction("Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        _nlua["target"] = new BenchTarget { Value = 1.5 };
        _nlua.DoString("""
            function bound(n) local f, s = Add, 0 for i = 1, n do s = f(i, 2, 3) end return s end
            function instance(n) local t, s = target, 0 for i = 1, n do s = t:Scale(i) end return s end
            function property(n) local t = target for i = 1, n do t.Value = t.Value + 1 end end
            function callee(a, b, c) return a + b + c end
            """);
        _nluaStatic = _nlua.GetFunction("bound");
        _nluaInstance = _nlua.GetFunction("instance");
        _nluaProperty = _nlua.GetFunction("property");
        _nluaCallee = _nlua.GetFunction("callee");
    }

    /// <summary>
    /// Works only once a script has defined the name as a global function; a value of another type
    /// fails the cast.
    /// </summary>
    LuaFunction Function(string name) => (LuaFunction)_server.GetGlobal(name)!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("static call, 3 numbers")]
    public bool PureLua() => _pure.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call, 3 numbers")]
    public bool Bound() => _static.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call, 3 numbers")]
    public bool Raw() => _raw.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call, 3 numbers")]
    public object[] NLua() => _nluaStatic.Call(Calls);

    /// <summary>
    /// Ratios are computed within a category, so each category needs a baseline method of its own
    /// even where the call is the same.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("instance method")]
    public bool PureLuaForInstance() => _pureLuaInPlace.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method")]
    public bool BoundInstance() => _instance.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method")]
    public bool RawInstance() => _rawInstance.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method")]
    public object[] NLuaInstance() => _nluaInstance.Call(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("property read + write")]
    public bool PureLuaForProperty() => _pureLuaInPlace.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read + write")]
    public bool BoundProperty() => _property.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read + write")]
    public bool RawProperty() => _rawProperty.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read + write")]
    public object[] NLuaProperty() => _nluaProperty.Call(Calls);

    /// <summary>
    /// Without OperationsPerInvoke an invocation counts as one call, so here the cost of entering
    /// Lua is itself the figure. The sum is not read back.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("C# calls a Lua function")]
    public bool HandleCall() => _callee.Call(1.0, 2.0, 3.0);

    [Benchmark, BenchmarkCategory("C# calls a Lua function")]
    public double HandleCallWithResult()
    {
        // Arguments are pushed in callee's parameter order, Invoke is asked for one result, and
        // index 1 reads it: 1 + 2 + 3 = 6, or 0 when the call fails. The return value is computed
        // before the using disposes the call, so the result is read while the call is still open.
        using var call = _callee.BeginCall();
        call.Push(1.0);
        call.Push(2.0);
        call.Push(3.0);
        return call.Invoke(1) ? call.GetNumber(1) : 0;
    }

    [Benchmark, BenchmarkCategory("C# calls a Lua function")]
    public object[] NLuaHandleCall() => _nluaCallee.Call(1.0, 2.0, 3.0);
}
