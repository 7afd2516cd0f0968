using System.Runtime.InteropServices;

namespace Vorsk.Lua;

/// <summary>Lua 5.4's <c>lua_Debug</c>, laid out as the C library has it (64-bit, an identifier size of 60).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebugRecord
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte UpvalueCount;
    public byte ParameterCount;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransfer;
    public ushort TransferCount;
    public fixed byte ShortSource[60];
    public nint CallInfo;
}
