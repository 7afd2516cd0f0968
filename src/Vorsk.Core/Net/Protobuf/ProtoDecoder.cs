/*
 * Walks a wire-format message tag by tag and pushes each known field into a sink, recursing for
 * nested messages. Decode and TryDecode start DecodeMessage at depth 0; it looks up the field for
 * a tag, then has SetScalar or AddScalar read the value, or brackets a recursive call between an
 * Enter call and Exit. The read position travels as a ref parameter and every message level has
 * its own counts, so nothing is kept between calls. Once the bytes run out, a closing pass over
 * the schema uses those counts to end lists and fill in absent fields.
 */
namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// Decodes the protocol-buffers wire format into an <see cref="IProtoSink"/>. Unknown fields are skipped;
/// repeated numbers are read packed or unpacked; a field whose wire type does not fit its kind, truncated
/// data, or invalid UTF-8 in a string throws <see cref="ProtoException"/>.
/// </summary>
public static class ProtoDecoder
{
    /// <summary>
    /// The root is depth 0 and depth 64 still passes, so 65 levels are accepted; the limit bounds
    /// recursion driven by the input.
    /// </summary>
    const int MaxDepth = 64;
    /// <summary>
    /// 128 ints take 512 bytes of stack per message level, which stays modest even at full nesting;
    /// larger types use a heap array.
    /// </summary>
    const int StackCountsLimit = 128;

    public static void Decode(ProtoMessageType type, ReadOnlySpan<byte> data, IProtoSink sink) =>
        DecodeMessage(type, data, sink, 0);

    /// <summary>Like <see cref="Decode"/> but returns the failure instead of throwing.</summary>
    public static bool TryDecode(ProtoMessageType type, ReadOnlySpan<byte> data, IProtoSink sink, out string? error)
    {
        try
        {
            DecodeMessage(type, data, sink, 0);
            error = null;
            return true;
        }
        catch (ProtoException e)
        {
            // Only ProtoException becomes a return value; other exceptions propagate. The sink may
            // by then be partly filled and still inside an entered message, because Exit is
            // skipped when a nested decode throws.
            error = e.Message;
            return false;
        }
    }

    static void DecodeMessage(ProtoMessageType type, ReadOnlySpan<byte> data, IProtoSink sink, int depth)
    {
        if (depth > MaxDepth) throw new ProtoException($"{type.FullName}: messages nested too deeply");
        var fields = type.FieldArray;
        // Per field: 0 = not seen, otherwise (singular) seen or (repeated) element count.
        Span<int> counts = fields.Length <= StackCountsLimit ? stackalloc int[fields.Length] : new int[fields.Length];
        // The closing pass reads an untouched entry as "not seen", so every entry has to start at
        // zero.
        counts.Clear();
        int pos = 0;
        // One handler for the whole loop rather than one per field: a protected region inside the loop
        // keeps the loop's locals out of registers.
        ProtoField? current = null;
        try
        {
            while (pos < data.Length)
            {
                // Reset so that a failure while reading the next tag is not blamed on the field
                // before it.
                current = null;
                ulong tag = ProtoWire.ReadVarint(data, ref pos);
                int number = (int)(tag >> 3);
                int wireType = (int)(tag & 7);
                // The second test looks at the unshortened value: a field number of 2^32 + 1 would
                // be cut to 1 by the int cast and match field 1.
                if (number == 0 || tag >> 3 > int.MaxValue) throw new ProtoException($"{type.FullName}: invalid field number");
                var field = type.FindField(number);
                if (field == null)
                {
                    ProtoWire.SkipField(data, ref pos, wireType, number);
                    continue;
                }
                current = field;
                if (field.IsRepeated)
                {
                    // The wire type decides here, not the schema's packing choice. Counts run on
                    // across runs and single elements: a packed run of three followed by one
                    // unpacked value gives that value index 3.
                    if (wireType == ProtoWire.LengthDelimited && ProtoField.IsPackable(field.Kind))
                    {
                        // Elements are read from the slice, not from data, so one that is cut off
                        // at the end of the run cannot take bytes from the next field.
                        var run = ReadLengthDelimited(data, ref pos);
                        int runPos = 0;
                        while (runPos < run.Length)
                            AddScalar(field, counts[field.Index]++, run, ref runPos, sink);
                    }
                    else
                    {
                        CheckWireType(field, wireType);
                        if (field.Kind == ProtoFieldKind.Message)
                        {
                            var body = ReadLengthDelimited(data, ref pos);
                            sink.EnterElementMessage(field, counts[field.Index]++);
                            DecodeMessage(field.MessageType!, body, sink, depth + 1);
                            sink.Exit();
                        }
                        else
                        {
                            AddScalar(field, counts[field.Index]++, data, ref pos, sink);
                        }
                    }
                }
                else
                {
                    CheckWireType(field, wireType);
                    // A singular field that occurs again simply reaches the sink again, so for
                    // scalars the last value wins.
                    counts[field.Index] = 1;
                    if (field.Kind == ProtoFieldKind.Message)
                    {
                        var body = ReadLengthDelimited(data, ref pos);
                        sink.EnterMessage(field);
                        DecodeMessage(field.MessageType!, body, sink, depth + 1);
                        sink.Exit();
                    }
                    else
                    {
                        SetScalar(field, data, ref pos, sink);
                    }
                }
            }
        }
        catch (ProtoException e) when (current != null && !e.Message.StartsWith("field '", StringComparison.Ordinal))
        {
            // Wrapped at the innermost level that knows its field; outer levels see the "field '"
            // prefix and let it pass. The name is therefore the type and field where decoding
            // failed, not the path from the root.
            throw new ProtoException($"field '{type.FullName}.{current.Name}': {e.Message}");
        }

        // Relies on field.Index being the field's position in FieldArray, since counts is filled
        // by Index and read here by position.
        for (int i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field.IsRepeated) sink.EndList(field, counts[i]);
            else if (counts[i] == 0) sink.SetDefault(field);
        }
    }

    static void CheckWireType(ProtoField field, int wireType)
    {
        if (wireType != field.WireType)
            throw new ProtoException($"wire type {wireType} where {field.WireType} was expected");
    }

    static ReadOnlySpan<byte> ReadLengthDelimited(ReadOnlySpan<byte> data, ref int pos)
    {
        ulong length = ProtoWire.ReadVarint(data, ref pos);
        // Compared as ulong before any cast, so a huge length cannot turn negative and slip
        // through; afterwards the int casts are exact.
        if (length > (ulong)(data.Length - pos)) throw new ProtoException("truncated length-delimited value");
        var slice = data.Slice(pos, (int)length);
        pos += (int)length;
        return slice;
    }

    /// <summary>
    /// Must read the same bytes per kind as AddScalar; the two differ only in the sink method they
    /// call. Kinds without a case of their own go through ReadInteger.
    /// </summary>
    static void SetScalar(ProtoField field, ReadOnlySpan<byte> data, ref int pos, IProtoSink sink)
    {
        switch (field.Kind)
        {
            case ProtoFieldKind.Bool:
                // Any nonzero varint counts as true, not just 1.
                sink.SetBool(field, ProtoWire.ReadVarint(data, ref pos) != 0);
                break;
            case ProtoFieldKind.Float:
                sink.SetNumber(field, BitConverter.UInt32BitsToSingle(ProtoWire.ReadFixed32(data, ref pos)));
                break;
            case ProtoFieldKind.Double:
                sink.SetNumber(field, BitConverter.UInt64BitsToDouble(ProtoWire.ReadFixed64(data, ref pos)));
                break;
            case ProtoFieldKind.String:
            case ProtoFieldKind.Bytes:
                sink.SetBytes(field, ReadText(field, data, ref pos));
                break;
            default:
                sink.SetInteger(field, ReadInteger(field.Kind, data, ref pos));
                break;
        }
    }

    static void AddScalar(ProtoField field, int index, ReadOnlySpan<byte> data, ref int pos, IProtoSink sink)
    {
        switch (field.Kind)
        {
            case ProtoFieldKind.Bool:
                sink.AddBool(field, index, ProtoWire.ReadVarint(data, ref pos) != 0);
                break;
            case ProtoFieldKind.Float:
                sink.AddNumber(field, index, BitConverter.UInt32BitsToSingle(ProtoWire.ReadFixed32(data, ref pos)));
                break;
            case ProtoFieldKind.Double:
                sink.AddNumber(field, index, BitConverter.UInt64BitsToDouble(ProtoWire.ReadFixed64(data, ref pos)));
                break;
            case ProtoFieldKind.String:
            case ProtoFieldKind.Bytes:
                sink.AddBytes(field, index, ReadText(field, data, ref pos));
                break;
            default:
                sink.AddInteger(field, index, ReadInteger(field.Kind, data, ref pos));
                break;
        }
    }

    /// <summary>
    /// Returns a slice of the input, not a copy. Only String is checked for UTF-8; Bytes passes
    /// through as it is.
    /// </summary>
    static ReadOnlySpan<byte> ReadText(ProtoField field, ReadOnlySpan<byte> data, ref int pos)
    {
        var bytes = ReadLengthDelimited(data, ref pos);
        if (field.Kind == ProtoFieldKind.String && !System.Text.Unicode.Utf8.IsValid(bytes))
            throw new ProtoException("string is not valid UTF-8");
        return bytes;
    }

    /// <summary>
    /// The casts choose between sign and zero extension: the four bytes FF FF FF FF give 4294967295
    /// as Fixed32 but -1 as SFixed32. UInt64 and Fixed64 keep their bits, so 2^64 - 1 arrives as
    /// -1.
    /// </summary>
    static long ReadInteger(ProtoFieldKind kind, ReadOnlySpan<byte> data, ref int pos) => kind switch
    {
        // int32 and enums are sign-extended on the wire; truncate as protoc-generated readers do.
        ProtoFieldKind.Int32 or ProtoFieldKind.Enum => (int)ProtoWire.ReadVarint(data, ref pos),
        ProtoFieldKind.UInt32 => (uint)ProtoWire.ReadVarint(data, ref pos),
        ProtoFieldKind.Int64 or ProtoFieldKind.UInt64 => (long)ProtoWire.ReadVarint(data, ref pos),
        ProtoFieldKind.SInt32 => (int)ProtoWire.UnZigZag((uint)ProtoWire.ReadVarint(data, ref pos)),
        ProtoFieldKind.SInt64 => ProtoWire.UnZigZag(ProtoWire.ReadVarint(data, ref pos)),
        ProtoFieldKind.Fixed32 => ProtoWire.ReadFixed32(data, ref pos),
        ProtoFieldKind.SFixed32 => (int)ProtoWire.ReadFixed32(data, ref pos),
        ProtoFieldKind.Fixed64 or ProtoFieldKind.SFixed64 => (long)ProtoWire.ReadFixed64(data, ref pos),
        _ => throw new ProtoException($"unexpected kind {kind}"),
    };
}
