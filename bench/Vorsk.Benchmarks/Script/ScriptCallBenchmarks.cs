using BenchmarkDotNet.Attributes;
using Vorsk.Lua;
using VorskClient;
using EngineApplication = Vorsk.Engine.Core.Application;

namespace Vorsk.Benchmarks.Script;

/// <summary>
/// What the framework pays to enter the Lua application: the per-frame "Update" through its cached handle
/// (baseline), a call by name (table lookup and a handle per call, as for pause, focus and quit), a call by
/// name with one argument, and a Lua function called through a callback bridge with a boolean result.
/// </summary>
[MemoryDiagnoser]
public class ScriptCallBenchmarks
{
    string mRoot = "";
    ScriptManager mManager = null!;
    ZipUtility.ZipFilter mFilter = null!;

    [GlobalSetup]
    public void Setup()
    {
        Vorsk.Engine.Core.Log.Enabled = false;
        mRoot = Path.Combine(Path.GetTempPath(), "vorsk-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mRoot);
        File.WriteAllText(Path.Combine(mRoot, "app.lua"), """
            local app, n = {}, 0
            function app.Update() n = n + 1 end
            function app.OnPause(p) if p then n = n + 1 end end
            return app
            """);
        EngineApplication.DataPath = mRoot;
        mManager = new ScriptManager();
        mManager.Start();
        mManager.SetScriptLoadMode(true);
        mManager.AddSearchPath("");
        mManager.StartInitScript(null, null);
        mManager.InitLuaObj();
        var server = mManager.GetLuaState()!;
        server.Evaluate("return function(name, isDir) return isDir end", "=bench", out var f);
        using var function = (LuaFunction)f!;
        var lua = new LuaStack(server.State);
        lua.Push(function);
        lua.TryGetDelegate(-1, out mFilter!);
        lua.Pop(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mManager.Stop();
        Directory.Delete(mRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void CachedUpdate() => mManager.OnUpdate();

    [Benchmark]
    public bool CallByName() => mManager.CallFunction("Update");

    [Benchmark]
    public bool CallByNameWithBoolean() => mManager.CallFunction("OnPause", true);

    [Benchmark]
    public bool BridgedCallback() => mFilter("file.txt", false);
}
