/*
 * Walks a schema's fields, pulls each value from a source cursor and appends its wire form to an
 * output buffer. EncodeMessage enters a field, passes it to EncodeRepeated or EncodeSingular, and
 * leaves it again; both end in WriteScalar for plain values or in EncodeNested, which recurses
 * into EncodeMessage. On the normal path every Enter is matched by one Exit, so the cursor is back
 * on the same table before the next field. Nested and packed lengths are unknown up front, so they
 * are filled in after the content is written. Errors start with a field name and gain their path
 * on the way out through EncodeNested.
 */
using System.Text;

namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// Encodes a message read from an <see cref="IProtoSource"/> in the protocol-buffers wire format. Fields go
/// out in declaration order; singular scalars holding their zero value are left out, as proto3 does. A
/// value of the wrong shape for its field throws <see cref="ProtoException"/> naming the field path.
/// Integers accept floats only when they hold a whole number; enums accept a value name as well. After a
/// throw the source is left wherever the encoder stopped; its owner resets it.
/// </summary>
public static class ProtoEncoder
{
    /// <summary>
    /// Same limit and same counting from 0 as in ProtoDecoder, so nesting accepted here is accepted
    /// there too. It also ends the recursion for a table that contains itself.
    /// </summary>
    const int MaxDepth = 64;

    /// <summary>
    /// The source must stand on the root message. Output is appended to whatever the buffer already
    /// holds, and a throw leaves the bytes written so far in it.
    /// </summary>
    public static void Encode(ProtoMessageType type, IProtoSource source, ProtoBuffer output) =>
        EncodeMessage(type, source, output, 0);

    static void EncodeMessage(ProtoMessageType type, IProtoSource source, ProtoBuffer output, int depth)
    {
        if (depth > MaxDepth) throw new ProtoException($"{type.FullName}: messages nested too deeply (a table that contains itself?)");
        var fields = type.FieldArray;
        for (int i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            var kind = source.EnterField(field);
            if (kind != ProtoValueKind.Nil)
            {
                if (field.IsRepeated) EncodeRepeated(field, kind, source, output, depth);
                else EncodeSingular(field, kind, source, output, depth);
            }
            // Runs for nil as well, because EnterField pushes a value even when there is none;
            // skipping it would leave the cursor one level too deep.
            source.Exit();
        }
    }

    static void EncodeRepeated(ProtoField field, ProtoValueKind kind, IProtoSource source, ProtoBuffer output, int depth)
    {
        if (kind != ProtoValueKind.Table) throw WrongType(field, kind, "a list");
        int count = source.GetCount();
        // An empty list leaves no trace on the wire, not even a tag, so a reader cannot tell it
        // from an absent one.
        if (count == 0) return;
        if (field.IsPacked)
        {
            // One tag and one length cover the whole run, so elements are written without tags.
            // Zero elements are written too, since leaving one out would shift those after it.
            output.WriteTag(field.Number, ProtoWire.LengthDelimited);
            int mark = output.BeginLengthDelimited();
            for (int i = 0; i < count; i++)
            {
                var elementKind = source.EnterElement(i);
                WriteScalar(field, elementKind, source, output, omitDefault: false, withTag: false, element: i);
                source.Exit();
            }
            // Only now is the length known. One byte was reserved for it, so a run of 200 bytes,
            // whose length takes two, is moved up by one.
            output.EndLengthDelimited(mark);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var elementKind = source.EnterElement(i);
            if (field.Kind == ProtoFieldKind.Message)
            {
                // A nil element fails here as well: a list has no way to leave out a position.
                if (elementKind != ProtoValueKind.Table) throw WrongType(field, elementKind, "a table", i);
                output.WriteTag(field.Number, ProtoWire.LengthDelimited);
                EncodeNested(field, i, source, output, depth);
            }
            else
            {
                WriteScalar(field, elementKind, source, output, omitDefault: false, withTag: true, element: i);
            }
            source.Exit();
        }
    }

    static void EncodeSingular(ProtoField field, ProtoValueKind kind, IProtoSource source, ProtoBuffer output, int depth)
    {
        if (field.Kind == ProtoFieldKind.Message)
        {
            if (kind != ProtoValueKind.Table) throw WrongType(field, kind, "a table");
            // The tag is written even if the nested message turns out empty, giving a tag and a
            // zero length, so a present but empty message stays distinct from an absent one.
            output.WriteTag(field.Number, ProtoWire.LengthDelimited);
            EncodeNested(field, -1, source, output, depth);
            return;
        }
        WriteScalar(field, kind, source, output, omitDefault: true, withTag: true, element: -1);
    }

    /// <summary>
    /// Expects the caller to have written the tag and the source to stand on the nested table. An
    /// element of -1 means a singular field; otherwise it is the 0-based list index, used only for
    /// the error path.
    /// </summary>
    static void EncodeNested(ProtoField field, int element, IProtoSource source, ProtoBuffer output, int depth)
    {
        int mark = output.BeginLengthDelimited();
        try
        {
            EncodeMessage(field.MessageType!, source, output, depth + 1);
        }
        catch (ProtoException e) when (e.Message.StartsWith(FieldPrefix, StringComparison.Ordinal))
        {
            // Name the whole path: field 'a.b[2].c': ...
            var at = element < 0 ? field.Name : $"{field.Name}[{element + 1}]";
            // Each level puts its own name in front: "field 'c': ..." becomes "field 'b[2].c':
            // ..." when c fails inside the second element of b. Messages without the prefix, such
            // as the depth error, pass unchanged.
            throw new ProtoException(FieldPrefix + at + "." + e.Message[FieldPrefix.Length..]);
        }
        output.EndLengthDelimited(mark);
    }

    /// <summary>
    /// Has to match the start of the text built by Where; otherwise EncodeNested no longer
    /// recognises the message and the path is lost.
    /// </summary>
    const string FieldPrefix = "field '";

    static void WriteScalar(ProtoField field, ProtoValueKind kind, IProtoSource source, ProtoBuffer output,
        bool omitDefault, bool withTag, int element)
    {
        // Kinds with their own reading rules finish in this switch; the remaining integer kinds
        // fall out of it and share the read and zero test below.
        switch (field.Kind)
        {
            case ProtoFieldKind.Bool:
            {
                if (kind != ProtoValueKind.Bool) throw WrongType(field, kind, "a boolean", element);
                bool v = source.GetBool();
                if (omitDefault && !v) return;
                if (withTag) output.WriteTag(field.Number, ProtoWire.Varint);
                output.WriteVarint(v ? 1UL : 0UL);
                return;
            }
            case ProtoFieldKind.Float:
            {
                double d = ReadNumber(field, kind, source, element);
                float f = (float)d;
                uint bits = BitConverter.SingleToUInt32Bits(f);
                // Tests bits rather than value, so -0.0 is still written. The test follows the
                // narrowing to float, so a double too small for a float, such as 1e-50, counts as
                // zero and is left out.
                if (omitDefault && bits == 0) return;
                if (withTag) output.WriteTag(field.Number, ProtoWire.Fixed32);
                output.WriteFixed32(bits);
                return;
            }
            case ProtoFieldKind.Double:
            {
                double d = ReadNumber(field, kind, source, element);
                ulong bits = BitConverter.DoubleToUInt64Bits(d);
                if (omitDefault && bits == 0) return;
                if (withTag) output.WriteTag(field.Number, ProtoWire.Fixed64);
                output.WriteFixed64(bits);
                return;
            }
            case ProtoFieldKind.String:
            case ProtoFieldKind.Bytes:
            {
                if (kind != ProtoValueKind.Bytes) throw WrongType(field, kind, "a string", element);
                var bytes = source.GetBytes();
                if (omitDefault && bytes.IsEmpty) return;
                if (field.Kind == ProtoFieldKind.String && !System.Text.Unicode.Utf8.IsValid(bytes))
                    throw new ProtoException(Where(field, element) + "string is not valid UTF-8");
                // Written whatever withTag says: strings and bytes cannot be packed in protobuf,
                // so each one needs its own tag.
                output.WriteTag(field.Number, ProtoWire.LengthDelimited);
                output.WriteLengthDelimited(bytes);
                return;
            }
            case ProtoFieldKind.Enum:
            {
                long v;
                if (kind == ProtoValueKind.Bytes)
                {
                    var name = Encoding.UTF8.GetString(source.GetBytes());
                    // Name lookup is case-sensitive. A number, by contrast, is only checked
                    // against the int range, so values the enum does not define are written as
                    // they are.
                    if (!field.EnumType!.TryGetValue(name, out var number))
                        throw new ProtoException(Where(field, element) + $"'{name}' is not a value of {field.EnumType.FullName}");
                    v = number;
                }
                else
                {
                    v = ReadInteger(field, kind, source, element);
                    if (v < int.MinValue || v > int.MaxValue) throw OutOfRange(field, v, element);
                }
                if (omitDefault && v == 0) return;
                if (withTag) output.WriteTag(field.Number, ProtoWire.Varint);
                // As with int32, a negative number is sign-extended and takes ten bytes.
                output.WriteVarint((ulong)v);
                return;
            }
        }

        long value = ReadInteger(field, kind, source, element);
        // Zero lies within the range of every kind below, so leaving it out before the range
        // checks hides no error.
        if (omitDefault && value == 0) return;
        switch (field.Kind)
        {
            case ProtoFieldKind.Int32:
                if (value < int.MinValue || value > int.MaxValue) throw OutOfRange(field, value, element);
                if (withTag) output.WriteTag(field.Number, ProtoWire.Varint);
                output.WriteVarint((ulong)value); // negative int32 goes out sign-extended to ten bytes
                break;
            case ProtoFieldKind.UInt32:
                if (value < 0 || value > uint.MaxValue) throw OutOfRange(field, value, element);
                if (withTag) output.WriteTag(field.Number, ProtoWire.Varint);
                output.WriteVarint((ulong)value);
                break;
            case ProtoFieldKind.SInt32:
                if (value < int.MinValue || value > int.MaxValue) throw OutOfRange(field, value, element);
                if (withTag) output.WriteTag(field.Number, ProtoWire.Varint);
                // The 64-bit ZigZag matches the 32-bit one for values in int range: -1 gives 1, 1
                // gives 2, and int.MinValue gives 4294967295, which still fits five bytes.
                output.WriteVarint(ProtoWire.ZigZag(value));
                break;
            case ProtoFieldKind.Int64:
            // Needs no range check: a uint64 above 2^63 is held as a negative long, and the cast
            // restores its bits, so -1 goes out as 2^64 - 1.
            case ProtoFieldKind.UInt64:
                if (withTag) output.WriteTag(field.Number, ProtoWire.Varint);
                output.WriteVarint((ulong)value);
                break;
            case ProtoFieldKind.SInt64:
                if (withTag) output.WriteTag(field.Number, ProtoWire.Varint);
                output.WriteVarint(ProtoWire.ZigZag(value));
                break;
            case ProtoFieldKind.Fixed32:
                if (value < 0 || value > uint.MaxValue) throw OutOfRange(field, value, element);
                if (withTag) output.WriteTag(field.Number, ProtoWire.Fixed32);
                output.WriteFixed32((uint)value);
                break;
            case ProtoFieldKind.SFixed32:
                if (value < int.MinValue || value > int.MaxValue) throw OutOfRange(field, value, element);
                if (withTag) output.WriteTag(field.Number, ProtoWire.Fixed32);
                // Going through int keeps the low 32 bits in two's complement: -1 becomes
                // FFFFFFFF.
                output.WriteFixed32((uint)(int)value);
                break;
            case ProtoFieldKind.Fixed64:
            case ProtoFieldKind.SFixed64:
                if (withTag) output.WriteTag(field.Number, ProtoWire.Fixed64);
                output.WriteFixed64((ulong)value);
                break;
        }
    }

    static long ReadInteger(ProtoField field, ProtoValueKind kind, IProtoSource source, int element)
    {
        if (kind == ProtoValueKind.Integer) return source.GetInteger();
        if (kind == ProtoValueKind.Number)
        {
            double d = source.GetNumber();
            // The upper bound is exclusive because 2^63 is a double but exceeds long.MaxValue. NaN
            // fails the first comparison and the infinities fail the bounds. So 3.0 becomes 3,
            // while 3.5 throws.
            if (d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18) return (long)d;
            throw new ProtoException(Where(field, element) + $"{d} is not a whole number");
        }
        throw WrongType(field, kind, "an integer", element);
    }

    static double ReadNumber(ProtoField field, ProtoValueKind kind, IProtoSource source, int element)
    {
        if (kind == ProtoValueKind.Number) return source.GetNumber();
        // Widening to double is exact only up to 2^53 in magnitude; larger integers may be
        // rounded.
        if (kind == ProtoValueKind.Integer) return source.GetInteger();
        throw WrongType(field, kind, "a number", element);
    }

    /// <summary>
    /// Elements are reported 1-based, as Lua counts them: index 0 shows as "[1]". A negative
    /// element means no index is shown.
    /// </summary>
    static string Where(ProtoField field, int element) =>
        element < 0 ? $"field '{field.Name}': " : $"field '{field.Name}[{element + 1}]': ";

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw" and the compiler sees
    /// that the path ends. The default of -1 suits errors about the field as a whole, such as a
    /// list that is not a table.
    /// </summary>
    static ProtoException WrongType(ProtoField field, ProtoValueKind kind, string expected, int element = -1) =>
        new(Where(field, element) + $"expected {expected}, got {Describe(kind)}");

    static ProtoException OutOfRange(ProtoField field, long value, int element) =>
        new(Where(field, element) + $"{value} is out of range for {field.Kind.ToString().ToLowerInvariant()}");

    static string Describe(ProtoValueKind kind) => kind switch
    {
        ProtoValueKind.Bool => "a boolean",
        ProtoValueKind.Integer => "an integer",
        ProtoValueKind.Number => "a number",
        ProtoValueKind.Bytes => "a string",
        ProtoValueKind.Table => "a table",
        ProtoValueKind.Nil => "nil",
        _ => "a value of another type",
    };
}
