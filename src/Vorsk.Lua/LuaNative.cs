/*
 * Imports the Lua C API and its constants, through which the layer drives a lua_State by stack
 * position. A state comes from luaL_newstate and ends with lua_close; in between, callers push
 * operands, call an entry point that consumes them, read results by index and restore the height
 * with lua_settop. Values that must outlive the stack are parked in the registry with luaL_ref and
 * fetched by lua_rawgeti, which is how LuaRef and LuaServer hold theirs. The small wrappers at the
 * end compose the imported calls into common stack operations.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorsk.Lua;

/// <summary>
/// Every native Lua call of the layer. Entries marked <see cref="SuppressGCTransitionAttribute"/> are the
/// ones that neither allocate (so no collection step can run a finaliser back into managed code, and the
/// counting allocator of the memory limit, which is managed, is never entered) nor take more than a few
/// instructions; everything else uses the ordinary transition.
/// Nothing here is called in a way that can raise a Lua error from managed code: raising entry points
/// (lua_error, luaL_check*, metamethod-calling gets and sets) are deliberately not declared.
/// </summary>
internal static unsafe class LuaNative
{
    const string Lib = "lua54";

    /// <summary>
    /// Evaluates to -1001000, below any real stack index. Upvalue i of a running C function sits at
    /// this value minus i, so LuaServer.NewIndex reads its setters at LUA_REGISTRYINDEX - 1.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    public const int LUA_OK = 0;
    /// <summary>
    /// As a lua_resume result this is no failure: LuaRoutine keeps the coroutine and resumes it on
    /// a later MoveNext.
    /// </summary>
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// Reported for an index above the top, so a missing argument can be told from an explicit nil
    /// (0).
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Answers in whole kilobytes; LUA_GCCOUNTB gives the remaining bytes, so 2 and 512 together
    /// mean 2560 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// Both special references are negative and real ones positive, which is why LuaRef and
    /// LuaRoutine release only when the number is above 0.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    // State.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nint luaL_newstate();
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_openlibs(nint L);
    /// <summary>
    /// Runs the __gc of remaining userdata before it returns, so LuaServer.Close keeps s_current
    /// and the object table in place until afterwards.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(nint L);
    /// <summary>
    /// Which of a, b and c count depends on what; LuaServer.Collect passes its step size in a and
    /// zeros for the others.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(nint L, int what, int a, int b, int c);
    /// <summary>
    /// Blocks obtained from the previous allocator are later resized and freed through the new one,
    /// so both must manage the same heap.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setallocf(nint L, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nint lua_atpanic(nint L, delegate* unmanaged[Cdecl]<nint, int> panicf);

    // Stack.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(nint L);
    /// <summary>
    /// Also grows the stack, filling with nil: PropertyIndex and NewIndex use it to get a fixed
    /// height whatever number of arguments arrived.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    /// <summary>
    /// Positive n turns the slots from idx to the top upwards, negative n downwards. With a, b, c
    /// on the stack, idx 1 and n -1 give b, c, a; followed by lua_settop(L, -2) this removes the
    /// element at idx.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rotate(nint L, int idx, int n);
    // Growing the stack allocates, and the allocator may be managed code (the memory limit): no suppressed transition.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(nint L, int n);
    /// <summary>
    /// Pops n values from one thread and pushes them on another of the same state;
    /// LuaRoutine.Create hands the function to its new coroutine this way.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_xmove(nint from, nint to, int n);

    // Reads.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    /// <summary>
    /// Accepts numeric strings as well as numbers and yields 0 on failure, so only isnum tells a
    /// failed read from a real zero.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(nint L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(nint L, int idx, int* isnum);
    /// <summary>
    /// Tests the stored representation, not the value: 3 passes, 3.0 does not, though
    /// lua_tointegerx converts both to 3.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_touserdata(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern nint lua_tothread(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_tocfunction(nint L, int idx);
    /// <summary>
    /// For full userdata this is the block size in bytes, which ObjectGc compares with the 16 that
    /// PushObject allocates.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern ulong lua_rawlen(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(nint L, int a, int b);
    /// <summary>Only called on values whose type is string: on numbers it would convert in place and allocate.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern byte* lua_tolstring(nint L, int idx, nuint* len);

    // Pushes.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(nint L, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint L, void* p);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_pushlstring(nint L, byte* s, nuint len);
    /// <summary>
    /// Pops n values and keeps them as upvalues of the new function, so they must be pushed in
    /// upvalue order first.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(nint L, int narr, int nrec);
    /// <summary>
    /// The block belongs to Lua and goes when the userdata is collected. PushObject stores a marker
    /// in its first 8 bytes and the object id in the next 8.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void* lua_newuserdatauv(nint L, nuint size, int nuvalue);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nint lua_newthread(nint L);

    // Raw table access (no metamethods).
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawget(nint L, int idx);
    /// <summary>
    /// Pushes the value, or nil when absent, and returns its type, so a lookup and a type test take
    /// one call. One slot is added either way.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(nint L, int idx, long n);
    /// <summary>
    /// Expects the key below the value on top and pops both; idx is resolved before that, hence -3
    /// for a table lying just under the pair.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(nint L, int idx, long n);
    /// <summary>
    /// Pops the previous key and pushes the next key and value; start with nil. At the end it
    /// returns 0 and pushes nothing, so no cleanup is due then.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(nint L, int idx);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable; callers must branch on the result
    /// before using the stack height.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(nint L, int idx);

    // Calls, chunks, coroutines.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);
    /// <summary>
    /// Leaves either the compiled function or an error message on top, so one slot is added in both
    /// cases. The name and mode must end in a zero byte, which LuaServer.LoadBuffer appends.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(nint L, byte* buff, nuint size, byte* name, byte* mode);
    /// <summary>
    /// Writes to nres how many values on top of the coroutine's stack were yielded or returned.
    /// After an error the frames still stand, with the error object on top, so a traceback can be
    /// taken.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_resume(nint L, nint from, int narg, int* nres);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_status(nint L);
    /// <summary>
    /// Unwinds the coroutine's frames, so LuaRoutine takes the traceback and tells UncaughtError
    /// first.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_closethread(nint L, nint from);

    // References.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(nint L, int t);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(nint L, int t, int r);

    // Debug interface: hooks and frame reads for the debugger. None of them allocates with the options the
    // debugger uses ("S", "l", "n", "f", ">S"), so the hot ones skip the GC transition.
    public const int LUA_HOOKCALL = 0;
    public const int LUA_HOOKRET = 1;
    public const int LUA_HOOKLINE = 2;
    public const int LUA_HOOKCOUNT = 3;
    public const int LUA_HOOKTAILCALL = 4;
    /// <summary>
    /// Each mask is 1 shifted by its event number, e.g. line event 2 gives 4. Tail calls have no
    /// mask of their own and arrive under the call mask.
    /// </summary>
    public const int LUA_MASKCALL = 1;
    public const int LUA_MASKRET = 2;
    public const int LUA_MASKLINE = 4;
    public const int LUA_MASKCOUNT = 8;
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_sethook(nint L, delegate* unmanaged[Cdecl]<nint, LuaDebugRecord*, void> f, int mask, int count);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gethookmask(nint L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern nint lua_gethook(nint L);
    /// <summary>
    /// Level 0 is the running function and 1 its caller; the result is 0 once level passes the
    /// stack's depth, which ends a walk over the frames.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getstack(nint L, int level, LuaDebugRecord* ar);
    /// <summary>
    /// Reads the frame that lua_getstack put in ar, unless what starts with '&gt;': then it takes
    /// the function from the top of the stack and pops it.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getinfo(nint L, byte* what, LuaDebugRecord* ar);
    /// <summary>
    /// Pushes the value and returns its name, or returns null and pushes nothing when n is out of
    /// range; pop only after a non-null result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern byte* lua_getlocal(nint L, LuaDebugRecord* ar, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern byte* lua_setlocal(nint L, LuaDebugRecord* ar, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern byte* lua_getupvalue(nint L, int funcindex, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_setupvalue(nint L, int funcindex, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_topointer(nint L, int idx);

    /// <summary>
    /// errfunc is the stack index of a message handler, 0 for none, and must lie below the function
    /// called. Passing no continuation means the callee cannot yield across this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(nint L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, 0, 0);

    /// <summary>
    /// Index -n - 1 is the element that becomes the new top: n = 1 gives -2, dropping one value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Moves the top value down to idx and shifts those above up by one; CallHelper slips the
    /// reporter under a function and its arguments with it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushglobaltable(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);

    /// <summary>
    /// Turns a top-relative index into one that survives later pushes: -1 at height 5 becomes 5.
    /// Positive indices and the registry or upvalue pseudo-indices do not depend on the height and
    /// pass unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_absindex(nint L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
