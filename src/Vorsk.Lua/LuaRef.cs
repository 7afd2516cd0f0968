using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua;

/// <summary>
/// A Lua value kept alive from C# by a registry reference. <see cref="Dispose"/> releases the reference; a
/// handle that is only collected releases it too, but its finaliser merely queues the release for the main
/// thread. Once the owning state is closed every handle is invalid and does nothing.
/// </summary>
public abstract class LuaRef : IDisposable
{
    readonly LuaServer _server;
    int _reference;

    private protected LuaRef(LuaServer server, int reference)
    {
        _server = server;
        _reference = reference;
    }

    ~LuaRef()
    {
        int r = _reference;
        if (r > 0) _server.QueueRelease(r);
    }

    /// <summary>The server whose state holds the value.</summary>
    public LuaServer Server => _server;

    /// <summary>The registry reference (for native code that takes one); 0 once released.</summary>
    public int Reference => _server.IsOpen ? _reference : 0;

    /// <summary>True while the reference is held and its state is open.</summary>
    public bool IsValid => _reference > 0 && _server.IsOpen;

    public void Dispose()
    {
        int r = _reference;
        _reference = 0;
        GC.SuppressFinalize(this);
        if (r <= 0) return;
        if (_server.IsOnMainThread) _server.Release(r);
        else _server.QueueRelease(r);
    }

    /// <summary>Pushes the value on the main state; false (and nothing pushed) when the handle is invalid.</summary>
    internal bool PushOn(nint state)
    {
        if (!IsValid) return false;
        lua_rawgeti(state, LUA_REGISTRYINDEX, _reference);
        return true;
    }

    /// <summary>True when both handles hold the same Lua value.</summary>
    public bool RefersToSame(LuaRef? other)
    {
        if (other is null || !IsValid || !other.IsValid || !ReferenceEquals(_server, other._server)) return false;
        if (!_server.CheckMainThread("LuaRef.RefersToSame")) return false;
        nint L = _server.State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _reference);
        lua_rawgeti(L, LUA_REGISTRYINDEX, other._reference);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }
}
