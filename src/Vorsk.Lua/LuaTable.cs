using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua;

/// <summary>
/// A Lua table held from C#. Reads and writes are raw (no metamethods), so they can never raise; use a Lua
/// function when metamethods must run. Access from any thread but the main thread is refused (logged).
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaServer server, int reference) : base(server, reference)
    {
    }

    /// <summary>t[key] as a C# value (see <see cref="LuaStack.TryGetAny"/>); tables and functions come back as new handles.</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    public object? Get(string key)
    {
        if (!Enter(out var lua)) return null;
        lua.Push(key);
        lua_rawget(lua.State, -2);
        var value = lua.ToAny(-1);
        lua.Pop(2);
        return value;
    }

    public object? Get(long index)
    {
        if (!Enter(out var lua)) return null;
        lua_rawgeti(lua.State, -1, index);
        var value = lua.ToAny(-1);
        lua.Pop(2);
        return value;
    }

    /// <summary>t[key] as bytes when it is a string (NUL bytes and non-UTF-8 data kept), else null.</summary>
    public byte[]? GetBytes(string key)
    {
        if (!Enter(out var lua)) return null;
        lua.Push(key);
        lua_rawget(lua.State, -2);
        lua.TryGetBytes(-1, out var value);
        lua.Pop(2);
        return value;
    }

    /// <summary>The Lua type of t[key].</summary>
    public LuaType TypeOf(string key)
    {
        if (!Enter(out var lua)) return LuaType.None;
        lua.Push(key);
        var type = (LuaType)lua_rawget(lua.State, -2);
        lua.Pop(2);
        return type;
    }

    /// <summary>t[key] when it is a function, else null.</summary>
    public LuaFunction? GetFunction(string key) => TypeOf(key) == LuaType.Function ? Get(key) as LuaFunction : null;

    /// <summary>t[key] when it is a table, else null.</summary>
    public LuaTable? GetTable(string key) => TypeOf(key) == LuaType.Table ? Get(key) as LuaTable : null;

    public void Set(string key, object? value)
    {
        if (!Enter(out var lua)) return;
        lua.Push(key);
        lua.PushAny(value);
        lua_rawset(lua.State, -3);
        lua.Pop(1);
    }

    public void Set(long index, object? value)
    {
        if (!Enter(out var lua)) return;
        lua.PushAny(value);
        lua_rawseti(lua.State, -2, index);
        lua.Pop(1);
    }

    /// <summary>The raw length (border) of the table.</summary>
    public long Length
    {
        get
        {
            if (!Enter(out var lua)) return 0;
            long n = lua.RawLength(-1);
            lua.Pop(1);
            return n;
        }
    }

    bool Enter(out LuaStack lua)
    {
        lua = default;
        if (!Server.CheckMainThread("LuaTable")) return false;
        Server.Pump();
        if (!PushOn(Server.State)) return false;
        lua = new LuaStack(Server.State);
        return true;
    }
}
