using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Vorsk.Lua.Debugging;

/// <summary>
/// A debug adapter for the game's Lua code: it serves the debug adapter protocol on 127.0.0.1, so an editor with a
/// generic debug adapter client attaches to the running game. It offers line breakpoints with conditions and hit
/// conditions, stepping in, over and out, pause, the call stack with source lines, locals, upvalues and globals
/// (tables expand), evaluation in a frame and a stop on script errors that no script caught.
/// <para>It follows the open Lua state, a new one after a restart included. It puts Lua's debug hook on the state
/// only while it has something to stop at: none while no client is attached or no breakpoint is set (a pause then
/// takes effect at the next line of Lua that runs after the current call, since the frame loop answers the request;
/// a script stuck in one call is broken by the state's watchdog, whose error stops here like any other), call and
/// return hooks while breakpoints are set, with the line hook only inside functions of files that have breakpoints,
/// and the line hook everywhere while stepping or pausing. The watchdog stands aside while this hook is on.</para>
/// <para>Stopped, the main thread stays inside the hook (the frame loop waits there) and answers the client's
/// requests until it continues; nothing is raised or yielded across a managed frame: evaluation runs in a
/// protected call inside the hook. Requests that arrive while the game runs are answered once per frame by
/// <see cref="Pump"/>. One client at a time.</para>
/// </summary>
public sealed partial class LuaDebugger : IDisposable
{
    static LuaDebugger? s_active;

    readonly TcpListener _listener;
    readonly Thread _acceptThread;
    readonly BlockingCollection<JsonObject?> _inbox = new();
    readonly Action<string>? _log;
    volatile DebugConnection? _connection;
    int _connectionId;
    volatile bool _disposed;
    bool _configured;
    LuaServer? _server;

    LuaDebugger(TcpListener listener, Action<string>? log)
    {
        _listener = listener;
        _log = log;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        LuaServer.Opened += OnStateOpened;
        LuaServer.Closing += OnStateClosing;
        _acceptThread = new Thread(Accept) { IsBackground = true, Name = "Lua debug adapter listener" };
        _acceptThread.Start();
    }

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free port); null, with the reason logged, when the port cannot be opened.</summary>
    public static LuaDebugger? Start(int port, Action<string>? log = null)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start(1);
        }
        catch (SocketException e)
        {
            log?.Invoke($"debugger: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return null;
        }
        return new LuaDebugger(listener, log);
    }

    /// <summary>The port the debugger listens on.</summary>
    public int Port { get; }

    /// <summary>True while a client is connected.</summary>
    public bool ClientAttached => _connection is { IsClosed: false };

    /// <summary>Called when the client asks to end the game (a disconnect with <c>terminateDebuggee</c>, or <c>terminate</c>).</summary>
    public Action? TerminateRequested { get; set; }

    /// <summary>Answers the requests that arrived while the game ran. Main thread, once per frame.</summary>
    public void Pump()
    {
        while (!_stopped && _inbox.TryTake(out var message)) Handle(message);
    }

    /// <summary>
    /// Blocks, answering requests, until a client has attached and finished its configuration (breakpoints set),
    /// so breakpoints in start-up code are hit. False when the debugger was disposed or <paramref name="cancel"/> fired first.
    /// </summary>
    public bool WaitForConfiguration(CancellationToken cancel = default)
    {
        while (!_configured && !_disposed && !cancel.IsCancellationRequested)
        {
            try
            {
                if (_inbox.TryTake(out var message, 100, cancel)) Handle(message);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        return _configured;
    }

    void Accept()
    {
        while (!_disposed)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            if (ClientAttached)
            {
                // One client at a time: a second editor would fight the first over the stop state.
                client.Dispose();
                continue;
            }
            int id = Interlocked.Increment(ref _connectionId);
            _connection = new DebugConnection(client, message =>
            {
                if (message["command"]?.GetValue<string>() == "pause") _pausePending = true;
                _inbox.Add(message);
            }, () => _inbox.Add(new JsonObject { ["type"] = "closed", ["connection"] = id }));
            _connection.Start();
            _log?.Invoke($"debugger: client connected from {client.Client.RemoteEndPoint}");
        }
    }

    // ---- Sessions ----

    void BeginSession()
    {
        s_active = this;
        if (LuaServer.Current is { } server) AttachTo(server);
    }

    void EndSession()
    {
        _pausePending = false;
        _step = StepKind.None;
        _configured = false;
        _errorStops = false;
        _files.Clear();
        _sourceCache.Clear();
        if (_server is { } server) DetachFrom(server);
        if (ReferenceEquals(s_active, this)) s_active = null;
        _connection?.Dispose();
        _connection = null;
        _log?.Invoke("debugger: client detached");
    }

    void OnStateOpened(LuaServer server)
    {
        if (ReferenceEquals(s_active, this)) AttachTo(server);
    }

    void OnStateClosing(LuaServer server)
    {
        if (!ReferenceEquals(_server, server)) return;
        _server = null;
        _evaluatorRef = 0;
        _sourceCache.Clear();
    }

    unsafe void AttachTo(LuaServer server)
    {
        _server = server;
        _evaluatorRef = 0;
        server.UncaughtError = OnUncaughtError;
        server.ResumingThread = ApplyMask;
        ApplyMask(server.State);
    }

    unsafe void DetachFrom(LuaServer server)
    {
        _server = null;
        if (!server.IsOpen) return;
        server.UncaughtError = null;
        server.ResumingThread = null;
        if (LuaNative.lua_gethook(server.State) == (nint)HookFunction) LuaNative.lua_sethook(server.State, null, 0, 0);
        server.DebugHookActive = false;
    }

    // ---- Requests ----

    /// <summary>Answers one request; true when it resumes a stopped game.</summary>
    bool Handle(JsonObject? message)
    {
        if (message is null) return true;
        string type = message["type"]?.GetValue<string>() ?? "";
        if (type == "closed")
        {
            if (message["connection"]?.GetValue<int>() != Volatile.Read(ref _connectionId) || _connection is null) return false;
            EndSession();
            return true;
        }
        if (type != "request") return false;
        string command = message["command"]?.GetValue<string>() ?? "";
        var args = message["arguments"] as JsonObject ?? new JsonObject();
        try
        {
            switch (command)
            {
                case "initialize":
                    BeginSession();
                    Respond(message, Capabilities());
                    Event("initialized");
                    return false;
                case "launch":
                case "attach":
                    Respond(message);
                    return false;
                case "configurationDone":
                    _configured = true;
                    Respond(message);
                    return false;
                case "setBreakpoints":
                    Respond(message, SetBreakpoints(args));
                    return false;
                case "setExceptionBreakpoints":
                    _errorStops = args["filters"] is JsonArray filters && filters.Any(f => f?.GetValue<string>() == ErrorFilter);
                    Respond(message);
                    return false;
                case "threads":
                    Respond(message, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "Lua" }) });
                    return false;
                case "pause":
                    _pausePending = true;
                    if (!_stopped && _server is { IsOpen: true } s) ApplyMask(s.State);
                    Respond(message);
                    return false;
                case "continue":
                    Respond(message, new JsonObject { ["allThreadsContinued"] = true });
                    return Resume(StepKind.None);
                case "next":
                    Respond(message);
                    return Resume(StepKind.Over);
                case "stepIn":
                    Respond(message);
                    return Resume(StepKind.In);
                case "stepOut":
                    Respond(message);
                    return Resume(StepKind.Out);
                case "stackTrace":
                    if (!RequireStopped(message)) return false;
                    Respond(message, StackTrace(args));
                    return false;
                case "scopes":
                    if (!RequireStopped(message)) return false;
                    Respond(message, Scopes(args));
                    return false;
                case "variables":
                    if (!RequireStopped(message)) return false;
                    Respond(message, Variables(args));
                    return false;
                case "evaluate":
                    EvaluateRequest(message, args);
                    return false;
                case "terminate":
                    Respond(message);
                    TerminateRequested?.Invoke();
                    return false;
                case "disconnect":
                    Respond(message);
                    bool terminate = args["terminateDebuggee"]?.GetValue<bool>() == true;
                    EndSession();
                    if (terminate) TerminateRequested?.Invoke();
                    return true;
                default:
                    Fail(message, $"'{command}' is not supported");
                    return false;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException)
        {
            Fail(message, e.Message);
            return false;
        }
    }

    const string ErrorFilter = "error";
    const int ThreadId = 1;

    static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsTerminateRequest"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
        {
            ["filter"] = ErrorFilter,
            ["label"] = "Script errors",
            ["description"] = "Stop where a script error is raised that no script catches",
            ["default"] = true,
        }),
    };

    bool RequireStopped(JsonObject request)
    {
        if (_stopped) return true;
        Fail(request, "the game is running; pause it first");
        return false;
    }

    void Respond(JsonObject request, JsonObject? body = null)
    {
        var response = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
            ["success"] = true,
            ["command"] = request["command"]?.GetValue<string>() ?? "",
        };
        if (body is not null) response["body"] = body;
        _connection?.Send(response);
    }

    void Fail(JsonObject request, string why)
    {
        _connection?.Send(new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
            ["success"] = false,
            ["command"] = request["command"]?.GetValue<string>() ?? "",
            ["message"] = why,
            ["body"] = new JsonObject { ["error"] = new JsonObject { ["id"] = 1, ["format"] = why } },
        });
    }

    void Event(string name, JsonObject? body = null)
    {
        var message = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null) message["body"] = body;
        _connection?.Send(message);
    }

    /// <summary>Says goodbye to a client, stops listening and takes the hook off the state.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        LuaServer.Opened -= OnStateOpened;
        LuaServer.Closing -= OnStateClosing;
        if (_connection is not null)
        {
            Event("terminated");
            Event("exited", new JsonObject { ["exitCode"] = 0 });
            EndSession();
        }
        _listener.Stop();
        _inbox.Add(null);
    }
}
