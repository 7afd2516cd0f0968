using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Core.Net;

/// <summary>One field of a <see cref="LuaProtoPlan"/>: the field, its encoded tag, and the nested plan of a message field.</summary>
internal sealed class LuaProtoFieldPlan
{
    public LuaProtoFieldPlan(ProtoField field)
    {
        Field = field;
        Number = field.Number;
        KeyId = field.Id;
        Kind = field.Kind;
        Op = OpOf(field.Kind);
        Index = field.Index;
        WireType = field.WireType;
        IsRepeated = field.IsRepeated;
        IsPacked = field.IsPacked;
        IsPackable = ProtoField.IsPackable(field.Kind);
        // A packed list goes out under one length-delimited tag; everything else under the tag of one value.
        int wire = IsPacked ? ProtoWire.LengthDelimited : WireType;
        TagSize = ProtoWire.WriteVarint(tagBytes, (uint)(field.Number << 3 | wire));
        Tag = BitConverter.ToUInt64(tagBytes);
    }

    readonly byte[] tagBytes = new byte[8];

    public readonly ProtoField Field;
    public readonly int Number;
    /// <summary>Where the field's name sits in the key table (<see cref="ProtoField.Id"/>).</summary>
    public readonly int KeyId;
    public readonly ProtoFieldKind Kind;
    public readonly LuaProtoOp Op;
    public readonly int Index;
    public readonly int WireType;
    public readonly bool IsRepeated;
    public readonly bool IsPacked;
    /// <summary>Elements may arrive in one length-delimited run whatever the field's own option says.</summary>
    public readonly bool IsPackable;

    /// <summary>The encoded tag in its low <see cref="TagSize"/> bytes (little-endian, as it goes on the wire).</summary>
    public readonly ulong Tag;
    public readonly int TagSize;

    /// <summary>The plan of a message field's type, linked by the codec on first use.</summary>
    public LuaProtoPlan? Nested;

    public string Name => Field.Name;

    static LuaProtoOp OpOf(ProtoFieldKind kind) => kind switch
    {
        ProtoFieldKind.Int32 => LuaProtoOp.Int32,
        ProtoFieldKind.Int64 or ProtoFieldKind.UInt64 => LuaProtoOp.Int64,
        ProtoFieldKind.UInt32 => LuaProtoOp.UInt32,
        ProtoFieldKind.SInt32 => LuaProtoOp.SInt32,
        ProtoFieldKind.SInt64 => LuaProtoOp.SInt64,
        ProtoFieldKind.Fixed32 => LuaProtoOp.Fixed32,
        ProtoFieldKind.SFixed32 => LuaProtoOp.SFixed32,
        ProtoFieldKind.Fixed64 or ProtoFieldKind.SFixed64 => LuaProtoOp.Fixed64,
        ProtoFieldKind.Bool => LuaProtoOp.Bool,
        ProtoFieldKind.Float => LuaProtoOp.Float,
        ProtoFieldKind.Double => LuaProtoOp.Double,
        ProtoFieldKind.String => LuaProtoOp.String,
        ProtoFieldKind.Bytes => LuaProtoOp.Bytes,
        ProtoFieldKind.Enum => LuaProtoOp.Enum,
        _ => LuaProtoOp.Message,
    };
}
