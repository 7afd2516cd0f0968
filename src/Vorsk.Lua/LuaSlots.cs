using System.Runtime.CompilerServices;
using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua;

/// <summary>
/// Reads and writes stack values directly where the C API would cost a native call each: the number and object
/// arguments of bound functions and their number results. It follows Lua 5.4's layout (64-bit): a state keeps its
/// top at 16 and its running call at 32, whose function slot is at 0; a stack value is 16 bytes, its type tag at 8;
/// a full userdata keeps its user value count at 10, its size at 16 and, without user values, its block at 32.
/// <para>What is read or written is exactly what the API would read or write (a push, like <c>lua_pushnumber</c>,
/// relies on the room Lua guarantees a C function or that <c>lua_checkstack</c> made). The layout is checked once per
/// process against the API on a state of its own; when anything differs, <see cref="Enabled"/> is false and every
/// read and push goes through the API.</para>
/// </summary>
internal static unsafe class LuaSlots
{
    const int StateTop = 16, StateCallInfo = 32, ValueSize = 16, TypeTag = 8;
    const int UserdataValueCount = 10, UserdataSize = 16, UserdataBlock = 32;
    public const byte TagInteger = 0x03, TagFloat = 0x13, TagFullUserdata = 0x47;

    public static readonly bool Enabled = Check();

    /// <summary>The value at a positive stack index, or null past the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* At(nint L, int index)
    {
        byte* state = (byte*)L;
        byte* slot = **(byte***)(state + StateCallInfo) + index * ValueSize;
        return slot < *(byte**)(state + StateTop) ? slot : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Tag(byte* slot) => slot[TypeTag];

    /// <summary>The block of the full userdata without user values at <paramref name="slot"/> when it is <paramref name="size"/> bytes; otherwise null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void* Userdata(byte* slot, nuint size)
    {
        if (slot[TypeTag] != TagFullUserdata) return null;
        byte* u = *(byte**)slot;
        return *(ushort*)(u + UserdataValueCount) == 0 && *(nuint*)(u + UserdataSize) == size ? u + UserdataBlock : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double value)
    {
        byte** top = (byte**)((byte*)L + StateTop);
        byte* slot = *top;
        *(double*)slot = value;
        slot[TypeTag] = TagFloat;
        *top = slot + ValueSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(nint L, long value)
    {
        byte** top = (byte**)((byte*)L + StateTop);
        byte* slot = *top;
        *(long*)slot = value;
        slot[TypeTag] = TagInteger;
        *top = slot + ValueSize;
    }

    static bool Check()
    {
        if (!Environment.Is64BitProcess) return false;
        nint L;
        try
        {
            L = luaL_newstate();
        }
        catch (Exception)
        {
            return false;
        }
        if (L == 0) return false;
        try
        {
            lua_pushnumber(L, 2.5);
            lua_pushinteger(L, -7);
            void* block = lua_newuserdatauv(L, 16, 0);
            void* withValue = lua_newuserdatauv(L, 16, 1);
            lua_pushboolean(L, 1);
            if (lua_gettop(L) != 5) return false;
            byte* s1 = At(L, 1), s2 = At(L, 2), s3 = At(L, 3), s4 = At(L, 4), s5 = At(L, 5);
            if (s1 == null || s2 == null || s3 == null || s4 == null || s5 == null || At(L, 6) != null) return false;
            if (Tag(s1) != TagFloat || *(double*)s1 != 2.5 || Tag(s2) != TagInteger || *(long*)s2 != -7) return false;
            if (Userdata(s3, 16) != block || Userdata(s3, 8) != null || Userdata(s4, 16) != null || withValue == null) return false;
            if (Tag(s5) == TagFloat || Tag(s5) == TagInteger || Userdata(s5, 16) != null) return false;
            PushNumber(L, 1.25);
            PushInteger(L, 42);
            int isnum;
            if (lua_gettop(L) != 7 || lua_type(L, 6) != LUA_TNUMBER || lua_isinteger(L, 6) != 0 || lua_tonumberx(L, 6, &isnum) != 1.25) return false;
            return lua_isinteger(L, 7) != 0 && lua_tointegerx(L, 7, &isnum) == 42;
        }
        finally
        {
            lua_close(L);
        }
    }
}
