using Vorsk.Engine.Numerics;
using System.Numerics;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>Rotation helpers on the engine's rotation type that take plain numbers, so scripts build no vector tables.</summary>
[LuaBind(BindList.Custom)]
public static class QuaternionExtensions
{
    static Vector3 s_from;
    static Vector3 s_to;

    /// <summary>
    /// Lua: <c>FromToRotation(fx, fy, fz, tx, ty, tz)</c>: the Euler angles (degrees, each in [0, 360)) of the
    /// rotation that turns the first direction into the second.
    /// </summary>
    [LuaRaw(typeof(Quaternion))]
    public static int FromToRotation(LuaStack lua)
    {
        if (lua.Top != 6) return lua.Fail("No matched override function to call 'FromToRotation'");
        if (!ScriptArguments.TryReadNumbers(lua, 1, 6, "FromToRotation", out var n, out var error)) return lua.Fail(error!);
        s_from = new Vector3(n[0], n[1], n[2]);
        s_to = new Vector3(n[3], n[4], n[5]);
        var euler = MathUtil.ToEuler(MathUtil.FromToRotation(s_from, s_to));
        lua.Push(euler.X);
        lua.Push(euler.Y);
        lua.Push(euler.Z);
        return 3;
    }
}
