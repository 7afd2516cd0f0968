using Vorsk.Core.Handles;
using Vorsk.Core.Profiling;
using Vorsk.Lua;

namespace Vorsk.Core;

// Lua profiler family. Unknown handles make every call do nothing; GetProfileTime then gives 0.
// Main thread only.
public static partial class NativeCore
{
    static readonly HandleTable<LuaProfiler> s_luaProfilers = new();

    public static nint LuaProfile_Create() => s_luaProfilers.Add(new LuaProfiler(IsOpenLuaState));

    /// <summary>Starts a new profile of <paramref name="L"/>, replacing the one running (also one of a state closed since).</summary>
    public static void LuaProfile_Start(nint p, nint L) => s_luaProfilers.Get(p)?.Start(L);

    public static void LuaProfile_Stop(nint p) => s_luaProfilers.Get(p)?.Stop();

    /// <summary>Writes the report to <paramref name="filePath"/>, replacing an existing file.</summary>
    public static void LuaProfile_Save(nint p, string filePath) => s_luaProfilers.Get(p)?.Save(filePath);

    public static void LuaProfile_AddUserData(nint p, string key, string value) => s_luaProfilers.Get(p)?.AddUserData(key, value);

    /// <summary>Milliseconds profiled, from start to stop or to now.</summary>
    public static int LuaProfile_GetProfileTime(nint p) =>
        s_luaProfilers.Get(p) is { } profiler ? (int)Math.Min(int.MaxValue, profiler.ProfileMilliseconds) : 0;

    // The profiled state is the binding layer's main state; once that is closed its handle must not be used.
    static bool IsOpenLuaState(nint L) => L != 0 && LuaServer.Current is { } server && server.State == L;
}
