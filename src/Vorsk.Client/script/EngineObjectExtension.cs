using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>Destroying engine objects from scripts.</summary>
[LuaBind(BindList.Custom)]
public static class EngineObjectExtension
{
    /// <summary>
    /// Lua: <c>Destroy(obj)</c> destroys the object (a transform given alone takes its whole scene object with
    /// it); <c>Destroy(obj, delay)</c> destroys it after <c>delay</c> seconds of game time.
    /// </summary>
    [LuaRaw(typeof(EngineObject))]
    public static int Destroy(LuaStack lua)
    {
        int n = lua.Top;
        if (n is not (1 or 2)) return lua.Fail("No matched override function to call 'Destroy'");
        if (!lua.TryGetObject<EngineObject>(1, out var obj))
            return lua.Fail($"bad argument #1 to 'Destroy' (EngineObject expected, got {lua.TypeOf(1).ToString().ToLowerInvariant()})");
        if (n == 1)
        {
            EngineObject.Destroy(obj is Transform transform ? transform.SceneObject : obj);
            return 0;
        }
        if (!lua.TryGetSingle(2, out float delay))
            return lua.Fail($"bad argument #2 to 'Destroy' (number expected, got {lua.TypeOf(2).ToString().ToLowerInvariant()})");
        EngineObject.Destroy(obj, delay);
        return 0;
    }
}
