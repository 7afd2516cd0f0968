using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vorsk.Core.Profiling.LuaHookNative;

namespace Vorsk.Core.Profiling;

/// <summary>
/// The one debug hook of the process and the profiler it feeds. Lua calls the hook from its own frames,
/// so nothing may leave it: no exception (caught and handed to the profiler, which then ignores events)
/// and no Lua error (the profiler only uses calls that cannot raise).
/// </summary>
internal static unsafe class LuaProfilerHook
{
    static LuaProfiler? s_active;

    public static nint Pointer => (nint)(delegate* unmanaged[Cdecl]<nint, LuaDebugInfo*, void>)&OnHook;

    /// <summary>Makes <paramref name="profiler"/> the one that receives events and hooks calls and returns of <paramref name="L"/>.</summary>
    public static void Attach(LuaProfiler profiler, nint L)
    {
        s_active = profiler;
        lua_sethook(L, &OnHook, LUA_MASKCALL | LUA_MASKRET, 0);
    }

    /// <summary>Hooks one more thread of the profiled state (a coroutine created before the profile started).</summary>
    public static void HookThread(nint thread) => lua_sethook(thread, &OnHook, LUA_MASKCALL | LUA_MASKRET, 0);

    /// <summary>
    /// Stops feeding <paramref name="profiler"/>. The hook is taken off <paramref name="L"/> only when the
    /// state is still open and the hook there is ours: a closed state must not be touched.
    /// </summary>
    public static void Detach(LuaProfiler profiler, nint L, bool stateOpen)
    {
        if (ReferenceEquals(s_active, profiler)) s_active = null;
        if (stateOpen && lua_gethook(L) == Pointer) lua_sethook(L, null, 0, 0);
    }

    public static LuaProfiler? Active => s_active;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnHook(nint L, LuaDebugInfo* ar)
    {
        var profiler = s_active;
        if (profiler is null) return;
        try
        {
            profiler.OnHook(L, ar);
        }
        catch (Exception e)
        {
            try { profiler.Fault(e); }
            catch { /* nothing may leave the hook */ }
        }
    }
}
