using System.Collections;
using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua;

/// <summary>
/// A Lua coroutine run as a frame routine (an <see cref="IEnumerator"/> a frame loop drives). Each
/// <see cref="MoveNext"/> resumes the coroutine from C# with <c>lua_resume</c>; the coroutine yields in its Lua
/// code, and the first yielded value decides the wait: a C# object (a wait object, an operation, a nested
/// routine) becomes <see cref="Current"/> through the server's <see cref="LuaServer.RoutineYield"/>; anything
/// else (nothing, nil, a number, a string, a table) resumes in the next frame, as a plain yielded value does in a
/// C# routine. Waits come from wait objects only. The routine ends when the coroutine returns or fails; a failure
/// is reported with the coroutine's traceback through the error reporter.
/// </summary>
public sealed class LuaRoutine : IEnumerator, IDisposable
{
    readonly LuaServer _server;
    LuaFunction? _function;
    int _threadRef;
    nint _thread;
    object?[] _resumeValues = Array.Empty<object?>();
    bool _finished;
    bool _resuming;

    /// <summary>A routine over a new coroutine of <paramref name="function"/>; the caller keeps ownership of the handle.</summary>
    public LuaRoutine(LuaFunction function)
    {
        _server = function.Server;
        _function = function;
    }

    /// <summary>A routine stopped by the engine is never disposed; its coroutine is released from here then.</summary>
    ~LuaRoutine()
    {
        if (_threadRef > 0) _server.QueueRelease(_threadRef);
    }

    /// <summary>What the engine waits on after the last resume.</summary>
    public object? Current { get; private set; }

    /// <summary>The values of the last yield (or the results once the coroutine returned).</summary>
    public object?[] LastValues { get; private set; } = Array.Empty<object?>();

    public bool IsFinished => _finished;

    /// <summary>True when the coroutine ended with an error.</summary>
    public bool Failed { get; private set; }

    /// <summary>Values passed into the coroutine on every following resume (the results of its <c>coroutine.yield</c>).</summary>
    public void SetResumeValues(params object?[] values) => _resumeValues = values;

    public unsafe bool MoveNext()
    {
        if (_finished) return false;
        if (_resuming)
        {
            // Reached again from inside its own coroutine (through C#): resuming a running coroutine is an error.
            _server.Write(LuaLogLevel.Error, "LuaRoutine: a running coroutine cannot be resumed from inside itself.");
            return true;
        }
        if (!_server.CheckMainThread("LuaRoutine.MoveNext")) return Finish(false);
        _server.Pump();
        nint L = _server.State;
        if (_thread == 0 && !Create(L)) return Finish(true);
        var co = new LuaStack(_thread);
        lua_checkstack(_thread, _resumeValues.Length + 4);
        foreach (var v in _resumeValues) co.PushAny(v);
        int nres;
        _server.ResumingThread?.Invoke(_thread);
        _server.Enter();
        _resuming = true;
        int status;
        try
        {
            status = lua_resume(_thread, L, _resumeValues.Length, &nres);
        }
        finally
        {
            _resuming = false;
        }
        _server.Exit();
        if (_server.State == 0) return Finish(status != LUA_OK && status != LUA_YIELD);
        if (status == LUA_YIELD || status == LUA_OK)
        {
            var values = new object?[nres];
            int first = lua_gettop(_thread) - nres + 1;
            for (int i = 0; i < nres; i++) values[i] = co.ToAny(first + i);
            LastValues = values;
            Current = status == LUA_YIELD ? WaitFor(co, nres == 0 ? 0 : first) : null;
            lua_settop(_thread, 0);
            if (status == LUA_OK) return Finish(false);
            return true;
        }
        co.TryGetString(-1, out var message);
        message ??= lua_type(_thread, -1) is var t && t == LUA_TNIL ? "nil" : "(error object is not a string)";
        _server.UncaughtError?.Invoke(_thread, message);
        string text = _server.Traceback(_threadRef, message);
        lua_closethread(_thread, L);
        _server.ReportError(text);
        return Finish(true);
    }

    object? WaitFor(LuaStack co, int index)
    {
        if (index == 0 || co.TypeOf(index) != LuaType.UserData || co.ObjectAt(index) is not { } yielded) return null;
        return _server.RoutineYield is { } convert ? convert(yielded) : yielded;
    }

    bool Create(nint L)
    {
        if (_function is not { IsValid: true } function) return false;
        _thread = lua_newthread(L);
        _server.WatchThread();
        _threadRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, LUA_REGISTRYINDEX, function.Reference);
        lua_xmove(L, _thread, 1);
        return true;
    }

    bool Finish(bool failed)
    {
        _finished = true;
        Failed = failed;
        Current = null;
        Release();
        return false;
    }

    void Release()
    {
        GC.SuppressFinalize(this);
        if (_threadRef > 0) _server.Release(_threadRef);
        _threadRef = 0;
        _thread = 0;
        _function = null;
    }

    public void Reset() => throw new NotSupportedException("A Lua coroutine cannot be restarted.");

    /// <summary>Ends the routine and releases its coroutine.</summary>
    public void Dispose()
    {
        if (_finished) return;
        _finished = true;
        GC.SuppressFinalize(this);
        if (_server.IsOnMainThread) Release();
        else if (_threadRef > 0) _server.QueueRelease(_threadRef);
        _threadRef = 0;
    }
}
