using System.Runtime.InteropServices;

namespace Vorsk.Core.Profiling;

/// <summary>
/// The few debug-interface calls of the profiler, on the same native Lua library as the binding layer.
/// None of them can raise a Lua error: <c>lua_getinfo</c> is only asked for "S", "n" and "f" on the
/// function of the current hook event, and the one value "f" or <c>lua_getlocal</c> pushes is popped right after.
/// </summary>
internal static unsafe class LuaHookNative
{
    const string Lib = "lua54";

    public const int LUA_HOOKCALL = 0;
    public const int LUA_HOOKRET = 1;
    public const int LUA_HOOKTAILCALL = 4;
    public const int LUA_MASKCALL = 1 << LUA_HOOKCALL;
    public const int LUA_MASKRET = 1 << LUA_HOOKRET;
    public const int LUA_TTHREAD = 8;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_sethook(nint L, delegate* unmanaged[Cdecl]<nint, LuaDebugInfo*, void> hook, int mask, int count);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nint lua_gethook(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getinfo(nint L, byte* what, LuaDebugInfo* ar);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nint lua_topointer(nint L, int idx);

    /// <summary>Pushes argument or local <paramref name="n"/> of the hooked call and returns its name; pushes nothing when there is none.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern byte* lua_getlocal(nint L, LuaDebugInfo* ar, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nint lua_tothread(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(nint L, int idx);
}
