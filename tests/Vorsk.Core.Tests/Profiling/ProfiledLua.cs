using Vorsk.Engine.Core;
using Vorsk.Core.Profiling;
using Vorsk.Lua;

namespace Vorsk.Core.Tests.Profiling;

/// <summary>A real Lua state with a profiler on it; chunks run under the name "prof".</summary>
public sealed class ProfiledLua : IDisposable
{
    public ProfiledLua()
    {
        Log.ConsoleOutput = false;
        Server = new LuaServer();
        Server.ErrorFunction = Errors.Add;
        Profiler = new LuaProfiler(IsOpen);
    }

    public LuaServer Server { get; private set; }

    public LuaProfiler Profiler { get; }

    public List<string> Errors { get; } = new();

    public void Run(string code) =>
        Assert.True(Server.DoString(code, "=prof"), "Lua failed: " + string.Join("\n", Errors));

    public void RunFailing(string code) => Assert.False(Server.DoString(code, "=prof"));

    public T Eval<T>(string code)
    {
        Assert.True(Server.Evaluate(code, "=prof", out var result), "Lua failed: " + string.Join("\n", Errors));
        return (T)result!;
    }

    /// <summary>Closes the state and opens a fresh one, as a client restart does.</summary>
    public void Restart()
    {
        Server.Dispose();
        Server = new LuaServer();
        Server.ErrorFunction = Errors.Add;
    }

    /// <summary>The profiled function defined at <paramref name="line"/> of "prof".</summary>
    public LuaFunctionProfile At(int line) => Profiler.Functions.Single(f => f.Source == "prof" && f.Line == line);

    public LuaFunctionProfile Named(string name) => Profiler.Functions.Single(f => f.Name == name);

    public LuaFunctionProfile MainChunk => Profiler.Functions.Single(f => f.Name == "main chunk");

    bool IsOpen(nint L) => Server.IsOpen && Server.State == L;

    public void Dispose()
    {
        Profiler.Stop();
        Server.Dispose();
    }
}
