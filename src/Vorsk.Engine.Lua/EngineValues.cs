using Vorsk.Engine.Rendering;
using Vorsk.Lua;

namespace Vorsk.Engine.Lua;

/// <summary>
/// Engine values on the Lua stack, for raw functions (generated code writes its own readers from the same key
/// convention): a colour is <c>{r=, g=, b=, a=}</c>, alpha 1 when left out.
/// </summary>
public static class EngineValues
{
    static readonly LuaKey KeyR = new("r"), KeyG = new("g"), KeyB = new("b"), KeyA = new("a");

    /// <summary>A colour table; every key but <c>a</c> must be a number.</summary>
    public static bool TryGetColor(this LuaStack lua, int index, out Color value)
    {
        value = default;
        if (!lua.IsTable(index)) return false;
        int t = index < 0 ? lua.Top + index + 1 : index;
        bool ok = Channel(lua, t, KeyR, out value.R) & Channel(lua, t, KeyG, out value.G) & Channel(lua, t, KeyB, out value.B);
        lua.RawGetField(t, KeyA);
        value.A = lua.IsNil(-1) ? 1f : lua.TryGetSingle(-1, out var a) ? a : float.NaN;
        lua.Pop(1);
        return ok && !float.IsNaN(value.A);
    }

    static bool Channel(LuaStack lua, int table, LuaKey key, out float value)
    {
        lua.RawGetField(table, key);
        value = 0;
        bool ok = lua.IsNumber(-1) && lua.TryGetSingle(-1, out value);
        lua.Pop(1);
        return ok;
    }

    /// <summary>A colour as a new table <c>{r=, g=, b=, a=}</c>.</summary>
    public static void Push(LuaStack lua, Color value)
    {
        lua.NewTable(0, 4);
        lua.Push(value.R);
        lua.RawSetField(-2, KeyR);
        lua.Push(value.G);
        lua.RawSetField(-2, KeyG);
        lua.Push(value.B);
        lua.RawSetField(-2, KeyB);
        lua.Push(value.A);
        lua.RawSetField(-2, KeyA);
    }
}
