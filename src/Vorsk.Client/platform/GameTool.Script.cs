using Vorsk.Lua;

namespace VorskClient;

// The script forms of the host bridge: Lua calls GameTool.CallAndroidFunc(name, ...) and
// GameTool.CallAndroidFuncOnUIThread(name, ...) with any values after the name.
public static partial class GameTool
{
    /// <summary>
    /// Lua: <c>GameTool.CallAndroidFunc(name, ...)</c> calls the activity method at once. Booleans and strings
    /// pass as they are, numbers as 32-bit integers (low 32 bits; a number without an integer value is a
    /// script error and nothing is called), other values are dropped. A failing host call is a script error.
    /// </summary>
    [LuaRaw(Signature = "fun(name: string, ...: boolean|string|integer)",
        Doc = "Calls the activity method at once; numbers pass as 32-bit integers, other values are dropped. A failing host call is a script error.")]
    public static int CallAndroidFunc(LuaStack lua)
    {
        if (!TryReadHostCall(lua, "CallAndroidFunc", out var name, out var arguments, out var error)) return lua.Fail(error!);
        try
        {
            CallAndroidFunc(name!, arguments!.ToArray());
        }
        catch (Exception e) when (e is HostCallException or InvalidCastException)
        {
            return lua.Fail($"CallAndroidFunc: {e.Message}");
        }
        return 0;
    }

    /// <summary>Lua: <c>GameTool.CallAndroidFuncOnUIThread(name, ...)</c>: the same arguments, the call handed to the UI thread; returns at once.</summary>
    [LuaRaw(Signature = "fun(name: string, ...: boolean|string|integer)",
        Doc = "Hands the activity method call to the UI thread and returns at once.")]
    public static int CallAndroidFuncOnUIThread(LuaStack lua)
    {
        if (!TryReadHostCall(lua, "CallAndroidFuncOnUIThread", out var name, out var arguments, out var error)) return lua.Fail(error!);
        try
        {
            CallAndroidFuncOnUIThread(name!, arguments!.ToArray());
        }
        catch (HostCallException e)
        {
            return lua.Fail($"CallAndroidFuncOnUIThread: {e.Message}");
        }
        return 0;
    }

    static bool TryReadHostCall(LuaStack lua, string function, out string? name, out List<object>? arguments, out string? error)
    {
        arguments = null;
        error = null;
        if (lua.TypeOf(1) != LuaType.String || !lua.TryGetString(1, out name) || name is null)
        {
            name = null;
            error = $"bad argument #1 to '{function}' (string expected, got {lua.TypeOf(1).ToString().ToLowerInvariant()})";
            return false;
        }
        int top = lua.Top;
        var values = new object?[Math.Max(top - 1, 0)];
        for (int i = 2; i <= top; i++)
        {
            values[i - 2] = lua.TypeOf(i) switch
            {
                LuaType.Boolean => lua.ToTruth(i),
                LuaType.String => lua.TryGetString(i, out var s) ? s : null,
                LuaType.Number => lua.IsInteger(i) ? (lua.TryGetInt64(i, out var l) ? l : 0L) : (lua.TryGetNumber(i, out var d) ? d : 0d),
                _ => null,
            };
        }
        arguments = new List<object>(values.Length);
        if (HostArgumentConverter.TryConvert(values, arguments, out var why)) return true;
        error = $"{function}: {why}";
        return false;
    }
}
