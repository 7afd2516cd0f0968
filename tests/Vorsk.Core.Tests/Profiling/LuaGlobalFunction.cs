using System.Runtime.InteropServices;

namespace Vorsk.Core.Tests.Profiling;

/// <summary>
/// Puts a C# action into a Lua state as a global C function, the way a bound method reaches Lua.
/// The action must not throw (nothing may unwind through Lua).
/// </summary>
public static unsafe class LuaGlobalFunction
{
    const string Lib = "lua54";
    static readonly List<Action> s_actions = new();

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_pushinteger(nint L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    static extern long lua_tointegerx(nint L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    static extern int lua_setglobal(nint L, byte* name);

    public static void Set(nint L, string name, Action action)
    {
        int id;
        lock (s_actions)
        {
            id = s_actions.Count;
            s_actions.Add(action);
        }
        lua_pushinteger(L, id);
        lua_pushcclosure(L, &Call, 1);
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) lua_setglobal(L, p);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Call(nint L)
    {
        const int firstUpvalue = -1000000 - 1000 - 1;
        Action action;
        lock (s_actions) action = s_actions[(int)lua_tointegerx(L, firstUpvalue, null)];
        try { action(); }
        catch (Exception) { }
        return 0;
    }
}
