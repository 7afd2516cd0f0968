using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;
using Vorsk.Core.Net.Protobuf;
using Vorsk.Lua;

namespace Vorsk.Core.Net;

/// <summary>
/// Encodes Lua tables in the protocol-buffers wire format and decodes the wire format into Lua tables,
/// working on the Lua stack directly from a plan made once per message type (fields in order, tags
/// already encoded, field-name keys kept in one registry table). Same format and rules as
/// <see cref="ProtoEncoder"/> and <see cref="ProtoDecoder"/>:
/// <list type="bullet">
/// <item>Encoding reads with raw gets only (no metamethod runs, so nothing can raise inside a call from
/// Lua); fields go out in declaration order, singular scalars holding their zero value are left out, lists
/// are read as t[1] .. t[#t] (raw length). Integers accept floats holding a whole number; enums accept a
/// value name. A value of the wrong shape throws <see cref="ProtoException"/> naming the field path.</item>
/// <item>Decoding writes with raw sets into the given table. Nested tables and lists already in it are
/// filled again instead of replaced, so a table handed back for reuse makes no garbage; elements left
/// over from a longer list are removed, scalars missing from the wire get their zero value, a missing
/// message field becomes nil. Integer kinds become Lua integers (uint64 above 2^63 wraps to negative),
/// float and double numbers, string and bytes Lua strings.</item>
/// </list>
/// Either call puts the stack back as it found it, also when it throws. Main thread only.
/// </summary>
public sealed class LuaProtoCodec
{
    const int MaxDepth = 64;
    // List elements are read onto the stack this many at a time before they are popped together.
    const int ListChunk = 32;
    const string FieldPrefix = "field '";

    readonly LuaProtoKeys keyTable = new();
    readonly Dictionary<ProtoMessageType, LuaProtoPlan> plans = new();
    LuaProtoPlan? lastPlan;
    // Per-field counts of the messages being decoded, outermost first.
    int[] countBuffer = new int[64];
    int countsUsed;
    LuaStack lua;
    int keys;
    int ensuredTop;

    /// <summary>Encodes the table at <paramref name="tableIndex"/> as a <paramref name="type"/> message, appending to <paramref name="output"/>; throws <see cref="ProtoException"/>.</summary>
    public void Encode(LuaStack stack, int tableIndex, ProtoMessageType type, ProtoBuffer output)
    {
        lua = stack;
        int baseTop = lua.Top;
        if (tableIndex < 0) tableIndex = baseTop + tableIndex + 1;
        try
        {
            ensuredTop = 0;
            var plan = PlanOf(type);
            Ensure(baseTop, plan.Fields.Length + 4);
            keys = keyTable.PushTable(lua);
            EncodeMessage(plan, tableIndex, keys, output, 0);
        }
        finally
        {
            lua.SetTop(baseTop);
        }
    }

    /// <summary>Decodes <paramref name="data"/> as a <paramref name="type"/> message into the table at <paramref name="tableIndex"/>; throws <see cref="ProtoException"/>.</summary>
    public void Decode(LuaStack stack, int tableIndex, ProtoMessageType type, ReadOnlySpan<byte> data)
    {
        lua = stack;
        int baseTop = lua.Top;
        if (tableIndex < 0) tableIndex = baseTop + tableIndex + 1;
        try
        {
            ensuredTop = 0;
            countsUsed = 0;
            Ensure(baseTop, 16);
            keys = keyTable.PushTable(lua);
            DecodeMessage(PlanOf(type), data, tableIndex, keys, 0);
        }
        finally
        {
            lua.SetTop(baseTop);
        }
    }

    /// <summary>Like <see cref="Decode"/> but returns the failure instead of throwing.</summary>
    public bool TryDecode(LuaStack stack, int tableIndex, ProtoMessageType type, ReadOnlySpan<byte> data, out string? error)
    {
        try
        {
            Decode(stack, tableIndex, type, data);
            error = null;
            return true;
        }
        catch (ProtoException e)
        {
            error = e.Message;
            return false;
        }
    }

    LuaProtoPlan PlanOf(ProtoMessageType type)
    {
        if (lastPlan?.Type == type) return lastPlan;
        if (!plans.TryGetValue(type, out var plan))
        {
            plan = new LuaProtoPlan(type);
            plans[type] = plan;
        }
        return lastPlan = plan;
    }

    LuaProtoPlan NestedPlan(LuaProtoFieldPlan field) => field.Nested ??= PlanOf(field.Field.MessageType!);

    // Makes sure the stack has room above `top` (the stack's top) for `count` more values, asking Lua only
    // now and then.
    void Ensure(int top, int count)
    {
        if (top + count <= ensuredTop) return;
        if (!lua.CheckStack(count + 32)) throw new ProtoException("out of Lua stack space");
        ensuredTop = top + count + 32;
    }

    // ================================================================ encoding

    // The message table is at `table`, the stack top at `top`. Each field's value stays on the stack until
    // the message is done (one pop for all of them). Not inlined into the protected region of a caller,
    // where its native calls would not be inlined.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void EncodeMessage(LuaProtoPlan plan, int table, int top, ProtoBuffer output, int depth)
    {
        if (depth > MaxDepth) throw new ProtoException($"{plan.Type.FullName}: messages nested too deeply (a table that contains itself?)");
        var lua = this.lua;
        var fields = plan.Fields;
        Ensure(top, fields.Length + 2);
        int entryTop = top;
        for (int i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            LuaProtoKeys.PushKey(lua, keys, field.KeyId, field.Field);
            var type = lua.RawGet(table);
            top++;
            if (type == LuaType.Nil) continue;
            if (field.IsRepeated) EncodeList(field, type, top, output, depth);
            else if (field.Op == LuaProtoOp.Message) EncodeNested(field, type, -1, top, output, depth);
            else if (!WriteValue(field, type, output, field.Tag, field.TagSize, omitZero: true)) throw ValueError(field, type, -1);
        }
        // The outermost message leaves its values for Encode to pop.
        if (depth > 0) lua.SetTop(entryTop);
    }

    void EncodeNested(LuaProtoFieldPlan field, LuaType type, int element, int top, ProtoBuffer output, int depth)
    {
        if (type != LuaType.Table) throw WrongType(field, type, "a table", element);
        int mark = output.BeginTagged(field.Tag, field.TagSize);
        try
        {
            EncodeMessage(NestedPlan(field), top, top, output, depth + 1);
        }
        catch (ProtoException e) when (e.Message.StartsWith(FieldPrefix, StringComparison.Ordinal))
        {
            // Name the whole path: field 'a.b[2].c': ...
            var at = element < 0 ? field.Name : $"{field.Name}[{element + 1}]";
            throw new ProtoException(FieldPrefix + at + "." + e.Message[FieldPrefix.Length..]);
        }
        output.EndLengthDelimited(mark);
    }

    // The list is the value at `list` (the top).
    void EncodeList(LuaProtoFieldPlan field, LuaType type, int list, ProtoBuffer output, int depth)
    {
        if (type != LuaType.Table) throw WrongType(field, type, "a list");
        var lua = this.lua;
        int count = (int)Math.Min(int.MaxValue, lua.RawLength(list));
        if (count == 0) return;
        Ensure(list, ListChunk + 1);
        if (field.Op == LuaProtoOp.Message)
        {
            for (int i = 0; i < count; i++)
            {
                var elementType = lua.RawGetIndex(list, i + 1);
                EncodeNested(field, elementType, i, list + 1, output, depth);
                lua.SetTop(list);
            }
            return;
        }
        // A packed list has one tag for the run; otherwise each element has its own.
        int mark = field.IsPacked ? output.BeginTagged(field.Tag, field.TagSize) : -1;
        ulong tag = mark < 0 ? field.Tag : 0;
        int tagSize = mark < 0 ? field.TagSize : 0;
        int pending = 0;
        for (int i = 0; i < count; i++)
        {
            var elementType = lua.RawGetIndex(list, i + 1);
            if (!WriteValue(field, elementType, output, tag, tagSize, omitZero: false)) throw ValueError(field, elementType, i);
            if (++pending == ListChunk)
            {
                lua.SetTop(list);
                pending = 0;
            }
        }
        if (pending > 0) lua.SetTop(list);
        if (mark >= 0) output.EndLengthDelimited(mark);
    }

    // Writes the scalar on top of the stack under `tag` (tagSize 0: no tag, inside a packed run; strings
    // and bytes are never packed and always take the field's tag). False when the value does not fit the
    // field; ValueError then says why.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool WriteValue(LuaProtoFieldPlan field, LuaType type, ProtoBuffer output, ulong tag, int tagSize, bool omitZero)
    {
        var lua = this.lua;
        long v;
        switch (field.Op)
        {
            case LuaProtoOp.Bool:
            {
                if (type != LuaType.Boolean) return false;
                bool b = lua.ToTruth(-1);
                if (b || !omitZero) output.WriteTagVarint(tag, tagSize, b ? 1UL : 0UL);
                return true;
            }
            case LuaProtoOp.Float:
            {
                if (type != LuaType.Number || !lua.TryGetNumber(-1, out double d)) return false;
                uint bits = BitConverter.SingleToUInt32Bits((float)d);
                if (bits != 0 || !omitZero) output.WriteTagFixed32(tag, tagSize, bits);
                return true;
            }
            case LuaProtoOp.Double:
            {
                if (type != LuaType.Number || !lua.TryGetNumber(-1, out double d)) return false;
                ulong bits = BitConverter.DoubleToUInt64Bits(d);
                if (bits != 0 || !omitZero) output.WriteTagFixed64(tag, tagSize, bits);
                return true;
            }
            case LuaProtoOp.String:
            case LuaProtoOp.Bytes:
            {
                if (type != LuaType.String || !lua.TryGetByteSpan(-1, out var bytes)) return false;
                if (bytes.IsEmpty && omitZero) return true;
                if (field.Op == LuaProtoOp.String && !IsValidText(bytes)) return false;
                output.WriteTagBytes(field.Tag, field.TagSize, bytes);
                return true;
            }
            case LuaProtoOp.Enum:
            {
                if (type == LuaType.String)
                {
                    if (!TryEnumValue(field, out int number)) return false;
                    v = number;
                }
                else if (type != LuaType.Number || !lua.TryGetInt64(-1, out v) || (int)v != v)
                {
                    return false;
                }
                if (v != 0 || !omitZero) output.WriteTagVarint(tag, tagSize, (ulong)v);
                return true;
            }
        }

        // lua_tointegerx takes floats with an exact integer value too, as the encoder's rule does.
        if (type != LuaType.Number || !lua.TryGetInt64(-1, out v)) return false;
        if (v == 0 && omitZero) return true;
        switch (field.Op)
        {
            case LuaProtoOp.Int32:
                if ((int)v != v) return false;
                output.WriteTagVarint(tag, tagSize, (ulong)v); // negative int32 goes out sign-extended to ten bytes
                return true;
            case LuaProtoOp.Int64:
                output.WriteTagVarint(tag, tagSize, (ulong)v);
                return true;
            case LuaProtoOp.UInt32:
                if ((ulong)v > uint.MaxValue) return false;
                output.WriteTagVarint(tag, tagSize, (ulong)v);
                return true;
            case LuaProtoOp.SInt32:
                if ((int)v != v) return false;
                output.WriteTagVarint(tag, tagSize, ProtoWire.ZigZag(v));
                return true;
            case LuaProtoOp.SInt64:
                output.WriteTagVarint(tag, tagSize, ProtoWire.ZigZag(v));
                return true;
            case LuaProtoOp.Fixed32:
                if ((ulong)v > uint.MaxValue) return false;
                output.WriteTagFixed32(tag, tagSize, (uint)v);
                return true;
            case LuaProtoOp.SFixed32:
                if ((int)v != v) return false;
                output.WriteTagFixed32(tag, tagSize, (uint)(int)v);
                return true;
            case LuaProtoOp.Fixed64:
                output.WriteTagFixed64(tag, tagSize, (ulong)v);
                return true;
        }
        return false;
    }

    bool TryEnumValue(LuaProtoFieldPlan field, out int number)
    {
        number = 0;
        return lua.TryGetByteSpan(-1, out var bytes) && field.Field.EnumType!.TryGetValue(Encoding.UTF8.GetString(bytes), out number);
    }

    // Why the value on top of the stack, of Lua type `type`, did not fit the field.
    [MethodImpl(MethodImplOptions.NoInlining)]
    ProtoException ValueError(LuaProtoFieldPlan field, LuaType type, int element)
    {
        switch (field.Op)
        {
            case LuaProtoOp.Bool:
                return WrongType(field, type, "a boolean", element);
            case LuaProtoOp.Float or LuaProtoOp.Double:
                return WrongType(field, type, "a number", element);
            case LuaProtoOp.String or LuaProtoOp.Bytes:
                return type == LuaType.String
                    ? new ProtoException(Where(field, element) + "string is not valid UTF-8")
                    : WrongType(field, type, "a string", element);
            case LuaProtoOp.Enum when type == LuaType.String:
                var name = lua.TryGetByteSpan(-1, out var bytes) ? Encoding.UTF8.GetString(bytes) : "";
                return new ProtoException(Where(field, element) + $"'{name}' is not a value of {field.Field.EnumType!.FullName}");
        }
        if (type != LuaType.Number) return WrongType(field, type, "an integer", element);
        if (!lua.TryGetInt64(-1, out long v))
            return new ProtoException(Where(field, element) + $"{(lua.TryGetNumber(-1, out double d) ? d : double.NaN)} is not a whole number");
        return OutOfRange(field, v, element);
    }

    static string Where(LuaProtoFieldPlan field, int element) =>
        element < 0 ? $"field '{field.Name}': " : $"field '{field.Name}[{element + 1}]': ";

    ProtoException WrongType(LuaProtoFieldPlan field, LuaType type, string expected, int element = -1) =>
        new(Where(field, element) + $"expected {expected}, got {Describe(type)}");

    static ProtoException OutOfRange(LuaProtoFieldPlan field, long value, int element) =>
        new(Where(field, element) + $"{value} is out of range for {field.Kind.ToString().ToLowerInvariant()}");

    // The value described is the one on top of the stack.
    string Describe(LuaType type) => type switch
    {
        LuaType.Boolean => "a boolean",
        LuaType.Number => lua.IsInteger(-1) ? "an integer" : "a number",
        LuaType.String => "a string",
        LuaType.Table => "a table",
        LuaType.Nil or LuaType.None => "nil",
        _ => "a value of another type",
    };

    // ================================================================ decoding

    // The message table is at `table`, the stack top at `top`; the stack is back at `top` when this returns.
    void DecodeMessage(LuaProtoPlan plan, ReadOnlySpan<byte> data, int table, int top, int depth)
    {
        if (depth > MaxDepth) throw new ProtoException($"{plan.Type.FullName}: messages nested too deeply");
        int current = -1;
        try
        {
            DecodeFields(plan, data, table, top, depth, ref current);
        }
        catch (ProtoException e) when (current >= 0 && !e.Message.StartsWith(FieldPrefix, StringComparison.Ordinal))
        {
            throw new ProtoException($"field '{plan.Type.FullName}.{plan.Fields[current].Name}': {e.Message}");
        }
    }

    // The loop has no protected region of its own: native calls inside one are not inlined, and its
    // locals would live on the stack. `current` tells the caller which field (by index) an error belongs to.
    // A list being filled sits at top + 1 while elements of the same field follow one another.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void DecodeFields(LuaProtoPlan plan, ReadOnlySpan<byte> data, int table, int top, int depth, ref int current)
    {
        var lua = this.lua;
        Ensure(top, 4);
        var fields = plan.Fields;
        // Per field: 0 = not seen, otherwise (singular) seen or (repeated) element count. Nested messages
        // take the counts above this message's.
        int countBase = countsUsed;
        countsUsed += fields.Length;
        if (countsUsed > countBuffer.Length) Array.Resize(ref countBuffer, Math.Max(countsUsed, countBuffer.Length * 2));
        var counts = countBuffer.AsSpan(countBase, fields.Length);
        counts.Clear();
        int openList = -1;
        // Singular fields that arrived (each counted once).
        int seen = 0;
        int pos = 0;
        while (pos < data.Length)
        {
            current = -1;
            ulong tag = ReadVarint(data, ref pos);
            int number = (int)(tag >> 3);
            int wireType = (int)(tag & 7);
            if (number == 0 || tag >> 3 > int.MaxValue) throw new ProtoException($"{plan.Type.FullName}: invalid field number");
            var field = plan.Find(number);
            if (field == null)
            {
                // Through a copy: a position passed by reference to a call that is not inlined would
                // keep `pos` in memory for the whole loop.
                int skipped = pos;
                ProtoWire.SkipField(data, ref skipped, wireType, number);
                pos = skipped;
                continue;
            }
            current = field.Index;
            if (field.IsRepeated)
            {
                pos = DecodeElements(field, data, pos, wireType, table, top, ref openList, ref counts[field.Index], depth);
                continue;
            }
            if (openList >= 0)
            {
                lua.SetTop(top);
                openList = -1;
            }
            if (wireType != field.WireType) throw WrongWireType(field, wireType);
            ref int count = ref counts[field.Index];
            seen += 1 - count;
            count = 1;
            if (field.Op == LuaProtoOp.Message)
            {
                pos = DecodeNested(field, data, pos, table, top, depth);
                continue;
            }
            LuaProtoKeys.PushKey(lua, keys, field.KeyId, field.Field);
            PushScalar(field, data, ref pos);
            lua.RawSet(table);
        }
        FinishMessage(plan, counts, table, top, openList, seen);
        countsUsed = countBase;
    }

    // A singular message field: its table (the one already there, or a new one) is filled from the wire.
    // Takes and returns the read position by value, as DecodeElements does.
    [MethodImpl(MethodImplOptions.NoInlining)]
    int DecodeNested(LuaProtoFieldPlan field, ReadOnlySpan<byte> data, int pos, int table, int top, int depth)
    {
        var body = ReadLengthDelimited(data, ref pos);
        var nested = NestedPlan(field);
        PushTable(field, table, nested.Fields.Length, list: false);
        DecodeMessage(nested, body, top + 1, top + 1, depth + 1);
        lua.SetTop(top);
        return pos;
    }

    // Elements of a repeated field: one value, one message, or a packed run of values, appended to the list
    // at top + 1, which stays there while elements of the same field follow (`openList` is its field).
    // Returns the read position after the elements.
    [MethodImpl(MethodImplOptions.NoInlining)]
    int DecodeElements(LuaProtoFieldPlan field, ReadOnlySpan<byte> data, int pos, int wireType, int table, int top, ref int openList, ref int count, int depth)
    {
        var lua = this.lua;
        int list = top + 1;
        bool run = wireType == ProtoWire.LengthDelimited && field.IsPackable;
        if (!run && wireType != field.WireType) throw WrongWireType(field, wireType);
        if (openList != field.Index)
        {
            if (openList >= 0) lua.SetTop(top);
            LuaProtoKeys.PushKey(lua, keys, field.KeyId, field.Field);
            if (lua.RawGet(table) != LuaType.Table)
            {
                lua.Pop(1);
                NewTableField(field, table, run ? PackedCount(field, data, pos) : 4, list: true);
            }
        }
        if (run)
        {
            var values = ReadLengthDelimited(data, ref pos);
            int runPos = 0;
            while (runPos < values.Length)
            {
                PushScalar(field, values, ref runPos);
                lua.RawSetIndex(list, ++count);
            }
        }
        else if (field.Op == LuaProtoOp.Message)
        {
            var body = ReadLengthDelimited(data, ref pos);
            var nested = NestedPlan(field);
            int index = ++count;
            if (lua.RawGetIndex(list, index) != LuaType.Table)
            {
                lua.Pop(1);
                lua.NewTable(0, nested.Fields.Length);
                lua.PushValue(-1);
                lua.RawSetIndex(list, index);
            }
            DecodeMessage(nested, body, list + 1, list + 1, depth + 1);
            lua.SetTop(list);
        }
        else
        {
            PushScalar(field, data, ref pos);
            lua.RawSetIndex(list, ++count);
        }
        openList = field.Index;
        return pos;
    }

    // After the last field: lists are cut to what arrived (an empty one made where none is), singular
    // fields that did not arrive get their zero value.
    void FinishMessage(LuaProtoPlan plan, Span<int> counts, int table, int top, int openList, int seen)
    {
        int list = top + 1;
        var fields = plan.Fields;
        foreach (int i in plan.Lists)
        {
            if (openList != i)
            {
                if (openList >= 0) lua.SetTop(top);
                PushList(fields[i], table, 0);
            }
            openList = -1;
            TrimList(list, counts[i]);
            lua.SetTop(top);
        }
        if (openList >= 0) lua.SetTop(top);
        if (seen == fields.Length - plan.Lists.Length) return;
        for (int i = 0; i < fields.Length; i++)
            if (counts[i] == 0 && !fields[i].IsRepeated) SetDefault(fields[i], table);
    }

    // Elements a packed run at `pos` holds, to size a new list: one per byte ending a varint.
    static int PackedCount(LuaProtoFieldPlan field, ReadOnlySpan<byte> data, int pos)
    {
        ulong length = ReadVarint(data, ref pos);
        if (length > (ulong)(data.Length - pos)) return 4;
        var run = data.Slice(pos, (int)length);
        switch (field.WireType)
        {
            case ProtoWire.Fixed32: return run.Length / 4;
            case ProtoWire.Fixed64: return run.Length / 8;
        }
        int ends = 0;
        foreach (byte b in run)
            if (b < 0x80) ends++;
        return ends;
    }

    void PushList(LuaProtoFieldPlan field, int table, int sizeHint) => PushTable(field, table, sizeHint, list: true);

    // Pushes table[field] when it is a table, else a new table stored there.
    void PushTable(LuaProtoFieldPlan field, int table, int sizeHint, bool list)
    {
        LuaProtoKeys.PushKey(lua, keys, field.KeyId, field.Field);
        if (lua.RawGet(table) == LuaType.Table) return;
        lua.Pop(1);
        NewTableField(field, table, sizeHint, list);
    }

    // Pushes a new table, stored as table[field] too.
    void NewTableField(LuaProtoFieldPlan field, int table, int sizeHint, bool list)
    {
        if (list) lua.NewTable(sizeHint, 0);
        else lua.NewTable(0, sizeHint);
        LuaProtoKeys.PushKey(lua, keys, field.KeyId, field.Field);
        lua.PushValue(-2);
        lua.RawSet(table);
    }

    // Drops the elements of the list at `list` beyond `count` (left from a longer list decoded before).
    void TrimList(int list, int count)
    {
        long length = lua.RawLength(list);
        for (long i = length; i > count; i--)
        {
            lua.PushNil();
            lua.RawSetIndex(list, i);
        }
    }

    void SetDefault(LuaProtoFieldPlan field, int table)
    {
        LuaProtoKeys.PushKey(lua, keys, field.KeyId, field.Field);
        switch (field.Kind)
        {
            case ProtoFieldKind.Message:
                lua.PushNil();
                break;
            case ProtoFieldKind.Bool:
                lua.Push(false);
                break;
            case ProtoFieldKind.Float or ProtoFieldKind.Double:
                lua.Push(0.0);
                break;
            case ProtoFieldKind.String or ProtoFieldKind.Bytes:
                lua.PushBytes(ReadOnlySpan<byte>.Empty);
                break;
            default:
                lua.Push(0L);
                break;
        }
        lua.RawSet(table);
    }

    static ProtoException WrongWireType(LuaProtoFieldPlan field, int wireType) =>
        new($"wire type {wireType} where {field.WireType} was expected");

    // Short ASCII text (most names and labels) without a call; the rest through the full check.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsValidText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length <= 16)
        {
            int all = 0;
            foreach (byte b in bytes) all |= b;
            if (all < 0x80) return true;
        }
        return Utf8.IsValid(bytes);
    }

    // The wire readers of the decoding loops, inlined there so the read position stays in a register.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong ReadVarint(ReadOnlySpan<byte> data, ref int pos)
    {
        int at = pos;
        if ((uint)at < (uint)data.Length && data[at] < 0x80)
        {
            pos = at + 1;
            return data[at];
        }
        ulong value = ReadLongVarint(data, at, out int end);
        pos = end;
        return value;
    }

    static ulong ReadLongVarint(ReadOnlySpan<byte> data, int pos, out int end)
    {
        ulong value = ProtoWire.ReadVarint(data, ref pos);
        end = pos;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint ReadFixed32(ReadOnlySpan<byte> data, ref int pos)
    {
        int at = pos;
        if (data.Length - at < 4) throw new ProtoException("truncated fixed32");
        pos = at + 4;
        return BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at, 4));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong ReadFixed64(ReadOnlySpan<byte> data, ref int pos)
    {
        int at = pos;
        if (data.Length - at < 8) throw new ProtoException("truncated fixed64");
        pos = at + 8;
        return BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(at, 8));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ReadOnlySpan<byte> ReadLengthDelimited(ReadOnlySpan<byte> data, ref int pos)
    {
        ulong length = ReadVarint(data, ref pos);
        if (length > (ulong)(data.Length - pos)) throw new ProtoException("truncated length-delimited value");
        var slice = data.Slice(pos, (int)length);
        pos += (int)length;
        return slice;
    }

    // Reads one value of the field's kind at `pos` and pushes it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PushScalar(LuaProtoFieldPlan field, ReadOnlySpan<byte> data, ref int pos)
    {
        var lua = this.lua;
        switch (field.Op)
        {
            // int32 and enums are sign-extended on the wire; truncate as protoc-generated readers do.
            case LuaProtoOp.Int32 or LuaProtoOp.Enum:
                lua.Push((long)(int)ReadVarint(data, ref pos));
                return;
            case LuaProtoOp.Int64:
                lua.Push((long)ReadVarint(data, ref pos));
                return;
            case LuaProtoOp.UInt32:
                lua.Push((long)(uint)ReadVarint(data, ref pos));
                return;
            case LuaProtoOp.SInt32:
                lua.Push((long)(int)ProtoWire.UnZigZag((uint)ReadVarint(data, ref pos)));
                return;
            case LuaProtoOp.SInt64:
                lua.Push(ProtoWire.UnZigZag(ReadVarint(data, ref pos)));
                return;
            case LuaProtoOp.Fixed32:
                lua.Push((long)ReadFixed32(data, ref pos));
                return;
            case LuaProtoOp.SFixed32:
                lua.Push((long)(int)ReadFixed32(data, ref pos));
                return;
            case LuaProtoOp.Fixed64:
                lua.Push((long)ReadFixed64(data, ref pos));
                return;
            case LuaProtoOp.Bool:
                lua.Push(ReadVarint(data, ref pos) != 0);
                return;
            case LuaProtoOp.Float:
                lua.Push((double)BitConverter.UInt32BitsToSingle(ReadFixed32(data, ref pos)));
                return;
            case LuaProtoOp.Double:
                lua.Push(BitConverter.UInt64BitsToDouble(ReadFixed64(data, ref pos)));
                return;
            default:
            {
                var bytes = ReadLengthDelimited(data, ref pos);
                if (field.Op == LuaProtoOp.String && !IsValidText(bytes))
                    throw new ProtoException("string is not valid UTF-8");
                lua.PushBytes(bytes);
                return;
            }
        }
    }
}
