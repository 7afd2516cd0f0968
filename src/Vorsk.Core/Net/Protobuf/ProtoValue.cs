namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// One value of a <see cref="ProtoMessage"/> or <see cref="ProtoList"/>: a number or boolean stored inline
/// (no boxing), or a reference to a string, byte array, nested message or list.
/// </summary>
public readonly struct ProtoValue
{
    readonly long bits;
    readonly object? reference;

    ProtoValue(ProtoValueKind kind, long bits, object? reference)
    {
        Kind = kind;
        this.bits = bits;
        this.reference = reference;
    }

    public ProtoValueKind Kind { get; }

    public static readonly ProtoValue Nil = default;

    public static ProtoValue From(bool value) => new(ProtoValueKind.Bool, value ? 1 : 0, null);
    public static ProtoValue From(long value) => new(ProtoValueKind.Integer, value, null);
    public static ProtoValue From(double value) => new(ProtoValueKind.Number, BitConverter.DoubleToInt64Bits(value), null);
    public static ProtoValue From(string value) => new(ProtoValueKind.Bytes, 0, value);
    public static ProtoValue From(byte[] value) => new(ProtoValueKind.Bytes, 0, value);
    public static ProtoValue From(ProtoMessage value) => new(ProtoValueKind.Table, 0, value);
    public static ProtoValue From(ProtoList value) => new(ProtoValueKind.Table, 0, value);

    /// <summary>Wraps a boxed C# value (bool, any integer type, float, double, string, byte[], message, list); null is nil.</summary>
    public static ProtoValue FromObject(object? value) => value switch
    {
        null => Nil,
        ProtoValue v => v,
        bool b => From(b),
        int i => From(i),
        long l => From(l),
        uint u => From(u),
        ulong ul => From((long)ul),
        short s => From(s),
        ushort us => From(us),
        byte by => From(by),
        sbyte sb => From(sb),
        float f => From(f),
        double d => From(d),
        string s => From(s),
        byte[] bytes => From(bytes),
        ProtoMessage m => From(m),
        ProtoList list => From(list),
        _ => new ProtoValue(ProtoValueKind.Other, 0, value),
    };

    public bool AsBool => bits != 0;
    public long AsInteger => bits;
    public double AsNumber => BitConverter.Int64BitsToDouble(bits);
    public object? Reference => reference;

    /// <summary>The value as a plain C# object: bool, long, double, string, byte[], message, list, or null.</summary>
    public object? ToObject() => Kind switch
    {
        ProtoValueKind.Nil => null,
        ProtoValueKind.Bool => AsBool,
        ProtoValueKind.Integer => AsInteger,
        ProtoValueKind.Number => AsNumber,
        _ => reference,
    };

    public override string ToString() => ToObject()?.ToString() ?? "nil";
}
