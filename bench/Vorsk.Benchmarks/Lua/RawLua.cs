/*
 * Puts hand-written C functions into a Lua state's globals through the Lua C API, so a script
 * reaches BenchTarget without the binding layer. Registration stores pointers to static methods;
 * Lua later calls them with its state, and each reads its arguments by stack position and returns
 * the number of results it pushed. The functions that need an object share one static Target,
 * whichever state calls them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorsk.Benchmarks.Lua;

/// <summary>
/// The raw cost: functions registered by hand as plain C functions (no wrapper, no success flag), reading
/// their arguments with ordinary P/Invoke.
/// </summary>
public static unsafe class RawLua
{
    const string Lib = "lua54";
    /// <summary>
    /// LUA_REGISTRYINDEX of Lua 5.4 built with its default stack limit of 1,000,000, so it must
    /// match the loaded library.
    /// </summary>
    const int RegistryIndex = -1000000 - 1000;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] static extern double lua_tonumberx(nint L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] static extern void lua_pushnumber(nint L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] static extern int lua_rawgeti(nint L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] static extern void lua_rawset(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] static extern byte* lua_pushstring(nint L, byte* s);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] static extern void lua_settop(nint L, int idx);

    /// <summary>The object the raw instance functions work on (the raw path has no object table).</summary>
    public static BenchTarget Target { get; set; } = new();

    /// <summary>Sets globals RawAdd, RawScale, RawGetValue and RawSetValue on the state.</summary>
    public static void Register(nint L)
    {
        Set(L, "RawAdd"u8, &Add);
        Set(L, "RawScale"u8, &Scale);
        Set(L, "RawGetValue"u8, &GetValue);
        Set(L, "RawSetValue"u8, &SetValue);
    }

    /// <summary>
    /// Leaves the Lua stack as it was: registry slot 2 pushes the globals table, then come name and
    /// closure; lua_rawset pops those two and lua_settop(-2) the table.
    /// </summary>
    static void Set(nint L, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        lua_rawgeti(L, RegistryIndex, 2);
        // One byte longer than the name, for the closing zero lua_pushstring looks for: RawAdd
        // takes 7. Lua keeps its own copy, so this buffer may end with the method.
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        fixed (byte* p = z) lua_pushstring(L, p);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Callable only through its pointer, and no exception may escape into Lua. An argument that is
    /// not a number reads as 0.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Add(nint L)
    {
        int ok;
        double a = lua_tonumberx(L, 1, &ok), b = lua_tonumberx(L, 2, &ok), c = lua_tonumberx(L, 3, &ok);
        lua_pushnumber(L, BenchTarget.Add(a, b, c));
        return 1;
    }

    /// <summary>
    /// The script calls f(t, i), so the factor is argument 2 and the object in slot 1 goes unused.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Scale(nint L)
    {
        int ok;
        lua_pushnumber(L, Target.Scale(lua_tonumberx(L, 2, &ok)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int GetValue(nint L)
    {
        lua_pushnumber(L, Target.Value);
        return 1;
    }

    /// <summary>
    /// Takes the new value from slot 2 and returns 0 because it pushes no result.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int SetValue(nint L)
    {
        int ok;
        Target.Value = lua_tonumberx(L, 2, &ok);
        return 0;
    }
}
