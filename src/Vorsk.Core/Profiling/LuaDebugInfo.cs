using System.Runtime.InteropServices;

namespace Vorsk.Core.Profiling;

/// <summary>
/// Lua 5.4's <c>lua_Debug</c>, field for field. <see cref="CallInfo"/> is the private part: the call record
/// of the running function, unique per active call level of a thread and reused by a tail call.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebugInfo
{
    public const int IdSize = 60;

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
    public ushort FirstTransferred;
    public ushort TransferredCount;
    public fixed byte ShortSource[IdSize];
    public nint CallInfo;
}
