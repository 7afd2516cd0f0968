namespace Vorsk.Core.Net;

/// <summary>How <see cref="LuaProtoCodec"/> reads and writes one value of a field: field kinds with the same wire form and range share one.</summary>
internal enum LuaProtoOp : byte
{
    Int32,
    /// <summary>int64 and uint64: the integer's 64 bits as a varint.</summary>
    Int64,
    UInt32,
    SInt32,
    SInt64,
    Fixed32,
    SFixed32,
    /// <summary>fixed64 and sfixed64: the integer's 64 bits.</summary>
    Fixed64,
    Bool,
    Float,
    Double,
    String,
    Bytes,
    Enum,
    Message,
}
