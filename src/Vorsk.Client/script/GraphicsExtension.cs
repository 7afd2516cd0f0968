using Vorsk.Engine.Rendering;
using System.Numerics;
using Vorsk.Lua;
using Vorsk.Engine.Lua;

namespace VorskClient;

/// <summary>
/// Screen drawing for scripts on the engine's immediate-drawing class, with plain numbers for positions and
/// sizes (screen pixels, origin top-left, y down). What a script draws in a frame's "Update" is drawn over
/// every camera at the end of that frame.
/// </summary>
[LuaBind(BindList.Custom)]
public static class GraphicsExtension
{
    /// <summary>Lua: <c>Graphics.DrawText(text, x, y, size, color [, font])</c>; <c>color</c> is a table {r, g, b, a}.</summary>
    [LuaRaw(typeof(Graphics))]
    public static int DrawText(LuaStack lua)
    {
        int n = lua.Top;
        if (n is < 5 or > 6) return lua.Fail("No matched override function to call 'DrawText'");
        if (!lua.TryGetString(1, out var text) || lua.TypeOf(1) != LuaType.String) return lua.Fail(BadArgument(lua, 1, "DrawText", "string"));
        if (!ScriptArguments.TryReadNumbers(lua, 2, 3, "DrawText", out var v, out var error)) return lua.Fail(error!);
        var position = new Vector2(v[0], v[1]);
        float size = v[2];
        if (!lua.TryGetColor(5, out var color)) return lua.Fail(BadArgument(lua, 5, "DrawText", "table {r, g, b, a}"));
        Font? font = null;
        if (n == 6 && !lua.TryGetObject(6, out font)) return lua.Fail(BadArgument(lua, 6, "DrawText", "Font"));
        Graphics.DrawText(text!, position, size, color, font);
        return 0;
    }

    /// <summary>Lua: <c>Graphics.DrawRect(x, y, width, height, color)</c>.</summary>
    [LuaRaw(typeof(Graphics))]
    public static int DrawRect(LuaStack lua)
    {
        if (lua.Top != 5) return lua.Fail("No matched override function to call 'DrawRect'");
        if (!ScriptArguments.TryReadNumbers(lua, 1, 4, "DrawRect", out var v, out var error)) return lua.Fail(error!);
        var rect = new Rect(v[0], v[1], v[2], v[3]);
        if (!lua.TryGetColor(5, out var color)) return lua.Fail(BadArgument(lua, 5, "DrawRect", "table {r, g, b, a}"));
        Graphics.DrawRect(rect, color);
        return 0;
    }

    /// <summary>Lua: <c>Graphics.DrawTexture(x, y, width, height, texture)</c>: the whole texture stretched over the rectangle.</summary>
    [LuaRaw(typeof(Graphics))]
    public static int DrawTexture(LuaStack lua)
    {
        if (lua.Top != 5) return lua.Fail("No matched override function to call 'DrawTexture'");
        if (!ScriptArguments.TryReadNumbers(lua, 1, 4, "DrawTexture", out var v, out var error)) return lua.Fail(error!);
        var rect = new Rect(v[0], v[1], v[2], v[3]);
        if (!lua.TryGetObject<Texture>(5, out var texture) || texture is null) return lua.Fail(BadArgument(lua, 5, "DrawTexture", "Texture"));
        Graphics.DrawTexture(rect, texture);
        return 0;
    }

    static string BadArgument(LuaStack lua, int index, string function, string expected) =>
        $"bad argument #{index} to '{function}' ({expected} expected, got {lua.TypeOf(index).ToString().ToLowerInvariant()})";
}
