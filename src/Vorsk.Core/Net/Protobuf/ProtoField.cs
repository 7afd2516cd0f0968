namespace Vorsk.Core.Net.Protobuf;

/// <summary>One field of a message type.</summary>
public sealed class ProtoField
{
    internal ProtoField(string name, int number, ProtoFieldKind kind, bool repeated, string? typeName)
    {
        Name = name;
        Number = number;
        Kind = kind;
        IsRepeated = repeated;
        TypeName = typeName;
        IsPacked = repeated && IsPackable(kind);
        Id = Interlocked.Increment(ref lastId);
    }

    static int lastId;

    /// <summary>Number of this field among all fields of the process (from 1), for adapters that cache per-field data by index.</summary>
    public int Id { get; }

    public string Name { get; }
    public int Number { get; }
    public ProtoFieldKind Kind
    {
        get => kind;
        internal set
        {
            kind = value;
            WireType = ProtoWire.WireTypeOf(value);
        }
    }
    ProtoFieldKind kind;

    /// <summary>The wire type of a single value of this field's kind.</summary>
    public int WireType { get; private set; }
    public bool IsRepeated { get; }

    /// <summary>Repeated numbers go out as one length-delimited run (the proto3 default); both forms are read.</summary>
    public bool IsPacked { get; internal set; }

    /// <summary>Position of the field in <see cref="ProtoMessageType.Fields"/>.</summary>
    public int Index { get; internal set; }

    /// <summary>The message type of a message field, once resolved.</summary>
    public ProtoMessageType? MessageType { get; internal set; }

    /// <summary>The enumeration of an enum field, once resolved.</summary>
    public ProtoEnumType? EnumType { get; internal set; }

    /// <summary>The [packed = ...] option when the schema gave one.</summary>
    internal bool? PackedOption { get; set; }

    /// <summary>The type name as written in the schema, for message and enum fields.</summary>
    internal string? TypeName { get; }

    /// <summary>Field name encoded as UTF-8, for adapters that look tables up by raw bytes.</summary>
    public byte[] Utf8Name => utf8Name ??= System.Text.Encoding.UTF8.GetBytes(Name);
    byte[]? utf8Name;

    public static bool IsPackable(ProtoFieldKind kind) =>
        kind is not (ProtoFieldKind.String or ProtoFieldKind.Bytes or ProtoFieldKind.Message);

    public override string ToString() => $"{Name} = {Number}";
}
