namespace Vorsk.Core.Net.Protobuf;

/// <summary>The value kinds a protocol-buffers field can have.</summary>
public enum ProtoFieldKind
{
    Int32,
    Int64,
    UInt32,
    UInt64,
    SInt32,
    SInt64,
    Fixed32,
    Fixed64,
    SFixed32,
    SFixed64,
    Bool,
    Float,
    Double,
    String,
    Bytes,
    Enum,
    Message,
}
