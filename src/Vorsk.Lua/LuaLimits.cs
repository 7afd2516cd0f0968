using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua;

/// <summary>
/// The two guards against scripts that run away: a memory limit, enforced by an allocator that refuses to
/// grow Lua's heap past it (Lua then raises its own "not enough memory" error in the script), and a watchdog,
/// an instruction-count hook that breaks a single call from C# running longer than a time limit with a script
/// error naming the function.
/// </summary>
/// <remarks>
/// <para>The allocator uses the C library's heap, as Lua's own does, so it takes over a running state and
/// frees the blocks allocated before it. It never calls back into managed code that could log or enter Lua:
/// it only counts, and the refusal is logged once the outermost call has returned.</para>
/// <para>The hook is a Lua function set with <c>debug.sethook</c>: it asks C# whether the call is over its
/// time and raises the error itself, in Lua, so no error unwinds through a managed frame.</para>
/// <para>One Lua state per process, so the counters are static.</para>
/// </remarks>
internal static unsafe class LuaLimits
{
    /// <summary>Instructions between two looks at the clock.</summary>
    public const int HookInstructionCount = 100_000;

    static long s_used;
    static long s_limit;
    static int s_refused;
    static long s_callStart;
    static long s_watchdogTicks;

    const string WatchdogChunk = """
        local check, count = ...
        local sethook, gethook, getinfo, format, error = debug.sethook, debug.gethook, debug.getinfo, string.format, error
        local function watchdog()
          local seconds = check()
          if not seconds then
            if select(3, gethook()) == 1 then sethook(watchdog, "", count) end
            return
          end
          -- From now on at every instruction, so a script that catches the error cannot go on: the error
          -- comes back in the code around the catch, up to the call from C#.
          sethook(watchdog, "", 1)
          local info = getinfo(2, "nSl") or {}
          local where = (info.short_src or "?") .. ":" .. (info.currentline or 0)
          local name = info.name or ("function at " .. (info.short_src or "?") .. ":" .. (info.linedefined or 0))
          error(format("Lua call ran longer than %s s, stopped in '%s' (%s)", seconds, name, where), 2)
        end
        sethook(watchdog, "", count)
        return function(co) sethook(co, watchdog, "", count) end
        """;

    /// <summary>Bytes Lua holds now, as the counting allocator sees them (0 until it is installed).</summary>
    public static long UsedBytes => Interlocked.Read(ref s_used);

    /// <summary>Installs the counting allocator on <paramref name="L"/> with the given limit (0: count only).</summary>
    public static void SetMemoryLimit(nint L, bool installed, long limitBytes)
    {
        Volatile.Write(ref s_limit, Math.Max(0, limitBytes));
        if (installed) return;
        s_used = (long)lua_gc(L, LUA_GCCOUNT, 0, 0, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0, 0, 0);
        lua_setallocf(L, &Allocate, null);
    }

    /// <summary>The refusal of the last call, if any, as a log line (once).</summary>
    public static void ReportRefusal()
    {
        if (Interlocked.Exchange(ref s_refused, 0) == 0) return;
        LuaServer.WriteCurrent(LuaLogLevel.Error, "Lua: the memory limit of " + s_limit / (1024 * 1024) + " MiB was reached; the allocation failed with Lua's out-of-memory error");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        // With no block, osize tells the kind of object, not a size.
        long old = ptr == null ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            s_used -= old;
            return null;
        }
        long after = s_used - old + (long)nsize;
        if (s_limit > 0 && after > s_limit && (long)nsize > old)
        {
            s_refused = 1;
            return null;
        }
        void* block = NativeMemory.Realloc(ptr, nsize);
        if (block != null) s_used = after;
        return block;
    }

    /// <summary>Stopwatch ticks since the outermost call from C# started.</summary>
    public static long TicksSinceCallStart() => Stopwatch.GetTimestamp() - s_callStart;

    /// <summary>Marks the start of an outermost call from C#.</summary>
    public static void CallStarted() => s_callStart = Stopwatch.GetTimestamp();

    /// <summary>Sets the watchdog's time limit (0: the hook lets every call run).</summary>
    public static void SetWatchdog(double seconds) =>
        Volatile.Write(ref s_watchdogTicks, seconds > 0 ? (long)(seconds * Stopwatch.Frequency) : 0);

    /// <summary>
    /// The chunk that installs the hook on the main thread; called with (<see cref="CheckTime"/>, instruction
    /// count), it returns a function that installs the same hook on a coroutine.
    /// </summary>
    public static string WatchdogSource => WatchdogChunk;

    /// <summary>Lua: () → nil while the current call is within its time, else the limit in seconds.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int CheckTime(nint L)
    {
        long limit = Volatile.Read(ref s_watchdogTicks);
        if (limit > 0 && Stopwatch.GetTimestamp() - s_callStart > limit)
            lua_pushnumber(L, Math.Round((double)limit / Stopwatch.Frequency, 3));
        else
            lua_pushnil(L);
        return 1;
    }
}
