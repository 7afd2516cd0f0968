namespace Vorsk.Lua;

/// <summary>
/// Finds the value a Lua function is indexing, from inside an <c>__index</c> function that Lua called with
/// another table. Objects find their methods through a plain table (their metatable's <c>__index</c>), which Lua
/// searches without calling anything; only when the key is not a method does the search reach a function, and
/// that function is given the last table searched, not the object. The object is still in a register of the
/// calling Lua function, named by the instruction that is running there; this reads it from there.
/// <para>It reads Lua 5.4's frame records (64-bit layout) directly, so it is checked once per process against
/// known cases (<see cref="LuaServer"/> runs the check) and left unused when they do not come out right.
/// An index made from C code (<c>lua_getfield</c> on an object) has no such register: then there is no value.</para>
/// </summary>
internal static unsafe class LuaIndexedValue
{
    // lua_State: top at 16, ci (the running call) at 32. CallInfo: func at 0, previous at 16, savedpc at 32
    // (Lua functions), callstatus at 62 with bit 1 set for C functions. A stack value is 16 bytes.
    const int StateTop = 16, StateCallInfo = 32;
    const int CallFunc = 0, CallPrevious = 16, CallSavedPc = 32, CallStatus = 62;
    const ushort StatusC = 1 << 1;
    const int ValueSize = 16;

    // The instructions that index R[B]: R[A] := R[B][R[C]], R[B][C], R[B][K[C]], and the method form A B C;
    // and the one that indexes upvalue B: R[A] := UpValue[B][K[C]]. A Lua closure keeps its upvalue count at 10
    // and its upvalues from 32 on, each pointing at its value at 16.
    const uint OpGetTabUp = 11, OpGetTable = 12, OpGetI = 13, OpGetField = 14, OpSelf = 20;
    const int ClosureUpvalueCount = 10, ClosureUpvalues = 32, UpvalueValue = 16;

    /// <summary>
    /// Pushes the value the calling Lua function is indexing and returns true; returns false (and pushes nothing)
    /// when the caller is not a Lua function running one of the index instructions. Only for a C function that Lua
    /// called as an <c>__index</c> metamethod, with a free stack slot (C functions start with twenty).
    /// </summary>
    public static bool Push(nint L)
    {
        byte* state = (byte*)L;
        byte* call = *(byte**)(state + StateCallInfo);
        byte* caller = *(byte**)(call + CallPrevious);
        if (caller == null || (*(ushort*)(caller + CallStatus) & StatusC) != 0) return false;
        uint instruction = (*(uint**)(caller + CallSavedPc))[-1];
        uint op = instruction & 0x7F;
        int b = (int)((instruction >> 16) & 0xFF);
        byte* function = *(byte**)(caller + CallFunc);
        byte* slot;
        if (op == OpGetTabUp)
        {
            byte* closure = *(byte**)function;
            if (b >= closure[ClosureUpvalueCount]) return false;
            slot = *(byte**)(*(byte**)(closure + ClosureUpvalues + sizeof(nint) * b) + UpvalueValue);
        }
        else
        {
            if (op != OpGetTable && op != OpGetI && op != OpGetField && op != OpSelf) return false;
            slot = function + ValueSize * (1 + b);
            if (slot >= *(byte**)(call + CallFunc)) return false;
        }
        byte* top = *(byte**)(state + StateTop);
        Buffer.MemoryCopy(slot, top, ValueSize, ValueSize);
        *(byte**)(state + StateTop) = top + ValueSize;
        return true;
    }
}
