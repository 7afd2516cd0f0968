using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua;

/// <summary>
/// One protected call from C# into a Lua function: the error reporter and the function are on the stack,
/// arguments are pushed, <see cref="Invoke"/> runs it, results are read, and <see cref="Dispose"/> puts the
/// stack back to its height before the call. A frame from a refused or invalid call does nothing and its
/// <see cref="Invoke"/> returns false.
/// </summary>
public ref struct LuaCallFrame
{
    readonly LuaServer? _server;
    readonly int _base;
    int _args;
    int _results;
    bool _invoked;

    internal LuaCallFrame(LuaServer server, int stackBase)
    {
        _server = server;
        _base = stackBase;
        _args = 0;
        _results = 0;
        _invoked = false;
    }

    /// <summary>False for a refused call (other thread, closed state, released handle).</summary>
    public readonly bool IsActive => _server is not null;

    public readonly LuaStack Stack => new(_server?.State ?? 0);

    /// <summary>Number of results after a successful <see cref="Invoke"/>.</summary>
    public readonly int ResultCount => _results;

    /// <summary>Stack index of result <paramref name="n"/> (from 1).</summary>
    public readonly int ResultIndex(int n) => _base + 1 + n;

    public void Push<T>(T value)
    {
        if (_server is null) return;
        Stack.Push(value);
        _args++;
    }

    public void PushAny(object? value)
    {
        if (_server is null) return;
        Stack.PushAny(value);
        _args++;
    }

    public void PushObject(object? value)
    {
        if (_server is null) return;
        Stack.PushObject(value);
        _args++;
    }

    /// <summary>Runs the call, keeping <paramref name="results"/> results (-1 for all). False when it failed or was refused.</summary>
    public bool Invoke(int results)
    {
        if (_server is null || _invoked) return false;
        _invoked = true;
        nint L = _server.State;
        _server.Enter();
        int status = lua_pcall(L, _args, results < 0 ? LUA_MULTRET : results, _base + 1);
        _server.Exit();
        if (_server.State == 0) return false;
        if (status != LUA_OK)
        {
            lua_settop(L, _base + 1);
            return false;
        }
        _results = lua_gettop(L) - _base - 1;
        return true;
    }

    public readonly bool GetBoolean(int n) => _results >= n && Stack.ToTruth(ResultIndex(n));

    public readonly long GetInt64(int n) => _results >= n && Stack.TryGetInt64(ResultIndex(n), out var v) ? v : 0;

    public readonly double GetNumber(int n) => _results >= n && Stack.TryGetNumber(ResultIndex(n), out var v) ? v : 0;

    public readonly string? GetString(int n) => _results >= n && Stack.TryGetString(ResultIndex(n), out var v) ? v : null;

    public readonly object? GetAny(int n) => _results >= n ? Stack.ToAny(ResultIndex(n)) : null;

    public void Dispose()
    {
        if (_server is null) return;
        if (_server.State != 0) lua_settop(_server.State, _base);
        _server.LeaveCall();
    }
}
