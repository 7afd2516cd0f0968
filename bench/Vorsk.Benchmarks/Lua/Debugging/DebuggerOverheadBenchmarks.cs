using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vorsk.Lua;
using Vorsk.Lua.Debugging;

namespace Vorsk.Benchmarks.Lua.Debugging;

/// <summary>
/// What the debugger costs a Lua call loop (a pure Lua function with three numbers, per call): in a host that never
/// started a debugger (the baseline), with the debugger listening but no client, with a client attached and no
/// breakpoint (no hook is put on the state then), and with a client attached and a breakpoint in another file (call and
/// return hooks, no line hook in this file). Each case runs in a process of its own, so each has its own Lua state.
/// </summary>
public class DebuggerOverheadBenchmarks
{
    const int Calls = 10_000;

    const string Script = """
        local function add(a, b, c) return a + b + c end
        function loop(n) local f, s = add, 0 for i = 1, n do s = f(i, 2, 3) end return s end
        """;

    LuaServer _server = null!;
    LuaFunction _loop = null!;
    LuaDebugger? _debugger;
    TcpClient? _client;

    [GlobalSetup(Target = nameof(NoDebugger))]
    public void SetupPlain() => Open();

    [GlobalSetup(Target = nameof(DebuggerListening))]
    public void SetupListening()
    {
        _debugger = LuaDebugger.Start(0);
        Open();
    }

    [GlobalSetup(Target = nameof(ClientAttached))]
    public void SetupAttached() => Attach(withBreakpointElsewhere: false);

    [GlobalSetup(Target = nameof(ClientAttachedBreakpointElsewhere))]
    public void SetupAttachedWithBreakpoint() => Attach(withBreakpointElsewhere: true);

    void Open()
    {
        Vorsk.Engine.Core.Log.ConsoleOutput = false;
        _server = new LuaServer();
        if (!_server.DoString(Script, "@bench/loop.lua")) throw new InvalidOperationException("the loop did not load");
        _loop = (LuaFunction)_server.Globals.Get("loop")!;
    }

    void Attach(bool withBreakpointElsewhere)
    {
        _debugger = LuaDebugger.Start(0) ?? throw new InvalidOperationException("the debugger did not start");
        Open();
        _client = new TcpClient("127.0.0.1", _debugger.Port);
        var stream = _client.GetStream();
        int seq = 0;
        void Send(string command, string arguments)
        {
            var body = Encoding.UTF8.GetBytes($$"""{"seq":{{++seq}},"type":"request","command":"{{command}}","arguments":{{arguments}}}""");
            stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
            stream.Write(body);
        }
        Send("initialize", """{"adapterID":"bench"}""");
        Send("attach", "{}");
        if (withBreakpointElsewhere) Send("setBreakpoints", """{"source":{"path":"/elsewhere/other.lua"},"breakpoints":[{"line":1}]}""");
        Send("configurationDone", "{}");
        if (!_debugger.WaitForConfiguration()) throw new InvalidOperationException("the client did not configure");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _debugger?.Dispose();
        _loop.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public bool NoDebugger() => _loop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public bool DebuggerListening() => _loop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public bool ClientAttached() => _loop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public bool ClientAttachedBreakpointElsewhere() => _loop.Call(Calls);
}
