using System.Runtime.CompilerServices;
using System.Text;
using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua;

/// <summary>
/// A table key that is made a Lua string once per state and kept in the registry, so reading or writing a field by
/// it (<see cref="LuaStack.RawGetField(int, LuaKey)"/>) fetches the string instead of interning its text on every
/// call. Keep keys in static fields: the generated readers of value tables and the vector reads do.
/// </summary>
public sealed unsafe class LuaKey
{
    readonly byte[] _utf8;
    int _reference;
    int _generation;

    public LuaKey(string name)
    {
        Name = name;
        _utf8 = Encoding.UTF8.GetBytes(name);
    }

    public string Name { get; }

    /// <summary>Pushes the key's string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push(nint L)
    {
        if (_generation == LuaServer.Generation) lua_rawgeti(L, LUA_REGISTRYINDEX, _reference);
        else PushNew(L);
    }

    // First use in this state: the string goes into the registry (states do not outlive their server, and one is open at a time).
    void PushNew(nint L)
    {
        fixed (byte* p = _utf8) lua_pushlstring(L, p, (nuint)_utf8.Length);
        if (LuaServer.Generation == 0) return;
        lua_pushvalue(L, -1);
        _reference = luaL_ref(L, LUA_REGISTRYINDEX);
        _generation = LuaServer.Generation;
    }

    public override string ToString() => Name;
}
