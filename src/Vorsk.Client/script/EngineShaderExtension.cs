using Vorsk.Engine.Rendering;
using System.Numerics;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>Global shader vectors as four plain numbers, so scripts build no vector tables.</summary>
[LuaBind(BindList.Custom)]
public static class EngineShaderExtension
{
    /// <summary>Lua: <c>Shader.GetGlobalVector(name)</c> gives x, y, z, w.</summary>
    [LuaRaw(typeof(Shader))]
    public static int GetGlobalVector(LuaStack lua)
    {
        if (lua.Top != 1) return lua.Fail("No matched override function to call 'GetGlobalVector'");
        if (lua.TypeOf(1) != LuaType.String || !lua.TryGetString(1, out var name) || name is null)
            return lua.Fail($"bad argument #1 to 'GetGlobalVector' (string expected, got {lua.TypeOf(1).ToString().ToLowerInvariant()})");
        var v = Shader.GetGlobalVector(name);
        lua.Push(v.X);
        lua.Push(v.Y);
        lua.Push(v.Z);
        lua.Push(v.W);
        return 4;
    }

    /// <summary>Lua: <c>Shader.SetGlobalVector(shader, name, x, y, z, w)</c>; the shader is not used (any value will do).</summary>
    [LuaRaw(typeof(Shader))]
    public static int SetGlobalVector(LuaStack lua)
    {
        if (lua.Top != 6) return lua.Fail("No matched override function to call 'SetGlobalVector'");
        if (lua.TypeOf(2) != LuaType.String || !lua.TryGetString(2, out var name) || name is null)
            return lua.Fail($"bad argument #2 to 'SetGlobalVector' (string expected, got {lua.TypeOf(2).ToString().ToLowerInvariant()})");
        if (!ScriptArguments.TryReadNumbers(lua, 3, 4, "SetGlobalVector", out var n, out var error)) return lua.Fail(error!);
        Shader.SetGlobalVector(name, new Vector4(n[0], n[1], n[2], n[3]));
        return 0;
    }
}
