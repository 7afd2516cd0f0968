namespace Vorsk.Core;

// Lua profiler family.
public static partial class NativeCore
{
    public static nint LuaProfile_Create() => 0;
    public static void LuaProfile_Start(nint p, nint L) { }
    public static void LuaProfile_Stop(nint p) { }
    public static void LuaProfile_Save(nint p, string filePath) { }
    public static void LuaProfile_AddUserData(nint p, string key, string value) { }
    public static int LuaProfile_GetProfileTime(nint p) => 0;
}
