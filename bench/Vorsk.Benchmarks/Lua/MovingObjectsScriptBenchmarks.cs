using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Core;
using Vorsk.Engine.Lua;
using Vorsk.Lua;
using VorskClient;

namespace Vorsk.Benchmarks.Lua;

/// <summary>
/// One frame of a script that moves 10,000 objects (headless, no drawing): the time spent in Lua and the binding.
/// The baseline does the same arithmetic on plain Lua tables (what the frame costs with no engine behind it); the
/// others move real transforms with <c>t:SetPosition(x, y, z)</c>, with the function kept in a local, through the
/// vector property <c>t.LocalPosition = v</c>, and with one <c>Transform.SetPositions</c> call for the whole list.
/// Target: at most 1 ms per frame.
/// </summary>
[MemoryDiagnoser]
public class MovingObjectsScriptBenchmarks
{
    const int Objects = 10_000;

    LuaServer _server = null!;
    LuaFunction _plain = null!, _method = null!, _local = null!, _property = null!, _bulk = null!;
    readonly List<SceneObject> _objects = new();
    double _time;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleOutput = false;
        _server = new LuaServer();
        EngineLua.Install(_server);
        _server.Initialise(ScriptBindLists.All);
        _server.DoString($"objects, plain, N = {{}}, {{}}, {Objects}");
        var list = (LuaTable)_server.GetGlobal("objects")!;
        for (int i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("mover" + i);
            _objects.Add(obj);
            list[i + 1] = obj.Transform;
        }
        list.Dispose();
        _server.DoString("""
            local sin, objects, plain, N = math.sin, objects, plain, N
            for i = 1, N do plain[i] = { x = 0, y = 0, z = 0 } end
            function movePlain(time)
              for i = 1, N do local o = plain[i] o.x, o.y, o.z = i % 100, sin(time + i), i // 100 end
            end
            function moveMethod(time)
              for i = 1, N do objects[i]:SetPosition(i % 100, sin(time + i), i // 100) end
            end
            local setPosition = objects[1].SetPosition
            function moveLocal(time)
              for i = 1, N do setPosition(objects[i], i % 100, sin(time + i), i // 100) end
            end
            local v = { x = 0, y = 0, z = 0 }
            function moveProperty(time)
              for i = 1, N do v.x, v.y, v.z = i % 100, sin(time + i), i // 100 objects[i].LocalPosition = v end
            end
            local coords, SetPositions = {}, Vorsk.Engine.Transform.SetPositions
            function moveBulk(time)
              for i = 1, N do local k = i * 3 coords[k - 2], coords[k - 1], coords[k] = i % 100, sin(time + i), i // 100 end
              SetPositions(objects, coords)
            end
            """);
        _plain = Function("movePlain");
        _method = Function("moveMethod");
        _local = Function("moveLocal");
        _property = Function("moveProperty");
        _bulk = Function("moveBulk");
        // Each way once, checked: every object must end where the script put it.
        foreach (var f in new[] { _method, _local, _property, _bulk })
        {
            _objects[^1].Transform.LocalPosition = default;
            if (!f.Call(1.0) || _objects[^1].Transform.LocalPosition.Z != Objects / 100) throw new InvalidOperationException("a move did not arrive");
        }
    }

    LuaFunction Function(string name) => (LuaFunction)_server.GetGlobal(name)!;

    [GlobalCleanup]
    public void Cleanup() => _server.Dispose();

    [Benchmark(Baseline = true)]
    public bool PlainLuaTables() => _plain.Call(_time += 0.016);

    [Benchmark]
    public bool SetPositionMethod() => _method.Call(_time += 0.016);

    [Benchmark]
    public bool SetPositionLocalFunction() => _local.Call(_time += 0.016);

    [Benchmark]
    public bool LocalPositionProperty() => _property.Call(_time += 0.016);

    [Benchmark]
    public bool SetPositionsBulk() => _bulk.Call(_time += 0.016);
}
