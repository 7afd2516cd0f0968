/*
 * Checks LuaProtoCodec in both directions on a real Lua state, with CompatFixture supplying the
 * schema, the reference bytes and a second codec to compare with. The Encode and Decode helpers
 * push a table, hand the codec its stack index and check that the stack comes back at the same
 * height. Decoded tables are stored in Lua globals, so that Eval can look at them with a further
 * chunk. Tests of refused input call the codec directly, because they need the error and the stack
 * height after it. The test class is created anew for each test case, so no Lua globals carry
 * over.
 */
using Google.Protobuf;
using Vorsk.Core.Net;
using Vorsk.Core.Net.Protobuf;
using Vorsk.Core.Tests.Net.Protobuf;
using Vorsk.Lua;

namespace Vorsk.Core.Tests.Net;

/// <summary>Lua tables to the wire and back on a real Lua state, checked against protoc-generated code and our C# codec.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class LuaProtoCodecTests : IDisposable
{
    // CompatFixture.Theirs() written as a script would write it (uint64 and fixed64 above 2^63 as negative integers).
    const string AllKindsTable = """
        return {
          i32 = -123456, i64 = math.mininteger, u32 = 4294967295, u64 = -1, s32 = -2147483648, s64 = -1,
          f32 = 0xDEADBEEF, f64 = 0x0123456789ABCDEF, sf32 = -7, sf64 = math.maxinteger,
          flag = true, fl = 1.5, db = -2.25e100, text = "héllo, мир ☃", data = "\0\1\2\254\255", color = "BLUE",
          inner = { id = 7, label = "inner" },
          r_i32 = {1, -1, 2147483647, 0}, r_i64 = {math.maxinteger, -2}, r_u32 = {0, 300, 4294967295}, r_u64 = {-1, 1},
          r_s32 = {-1, 1, -2147483648}, r_s64 = {math.mininteger, 64}, r_f32 = {1, 2}, r_f64 = {3, -1},
          r_sf32 = {-5, 5}, r_sf64 = {-6, 6}, r_flag = {true, false, true}, r_fl = {0.5, -0.25},
          r_db = {1.7976931348623157e308, 4.9406564584124654e-324}, r_text = {"a", "", "ü"}, r_data = {"\1\2", ""},
          r_color = {1, "NEGATIVE", 0}, r_inner = { {id = 1}, {label = "second"}, {} }, unpacked = {9, -9, 0},
          nested_type = { key = "k", values = { {id = 300, label = string.rep("x", 200)} } },
        }
        """;

    readonly LuaServer lua;
    readonly List<string> errors = new();
    readonly ProtoSchema schema = CompatFixture.LoadSchema();
    readonly ProtoMessageType allKinds;
    /// <summary>
    /// One codec serves all the calls of a test, so anything it keeps between calls is exercised as
    /// well.
    /// </summary>
    readonly LuaProtoCodec codec = new();

    public LuaProtoCodecTests()
    {
        lua = new LuaServer { ErrorFunction = e => errors.Add(e) };
        allKinds = schema.FindMessage("compat.AllKinds")!;
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Each read makes a new wrapper, but all of them work on the one stack of the Lua state, so a
    /// height seen through one holds for the others.
    /// </summary>
    LuaStack Stack => new(lua.State);

    /// <summary>
    /// The chunk must return a table; the caller disposes the handle.
    /// </summary>
    LuaTable Table(string code)
    {
        Assert.True(lua.Evaluate(code, "=test", out var result), string.Join("\n", errors));
        return (LuaTable)result!;
    }

    object? Eval(string code)
    {
        Assert.True(lua.Evaluate(code, "=test", out var result), string.Join("\n", errors));
        return result;
    }

    /// <summary>
    /// Encodes as compat.AllKinds unless another type is given. The index -1 names the table just
    /// pushed, and the height of 1 afterwards proves that the codec removed its own temporary
    /// values and left the table.
    /// </summary>
    byte[] Encode(LuaTable table, ProtoMessageType? type = null)
    {
        using var buffer = new ProtoBuffer(16);
        var stack = Stack;
        stack.Push(table);
        codec.Encode(stack, -1, type ?? allKinds, buffer);
        Assert.Equal(1, stack.Top);
        stack.Pop(1);
        return buffer.ToArray();
    }

    /// <summary>
    /// Fills the given table in place instead of returning a new one, which is what lets a test
    /// decode into the same table twice.
    /// </summary>
    void Decode(LuaTable into, byte[] data, ProtoMessageType? type = null)
    {
        var stack = Stack;
        stack.Push(into);
        codec.Decode(stack, -1, type ?? allKinds, data);
        Assert.Equal(1, stack.Top);
        stack.Pop(1);
    }

    [Fact]
    public void A_table_of_every_kind_goes_out_as_google_protobuf_writes_it_and_comes_back_the_same()
    {
        var bytes = Encode(Table(AllKindsTable));

        // A Lua table keeps no order of its fields, so equal bytes also show that the codec takes
        // the field order from the schema and not from the table.
        Assert.Equal(CompatFixture.Theirs().ToByteArray(), bytes);

        using var decoded = Table("decoded = {} return decoded");
        Decode(decoded, bytes);
        // Encoding the decoded table again compares all fields at once, including the ones not
        // listed in the string below.
        Assert.Equal(bytes, Encode(decoded));
        // Enums come back as numbers: color was written as \"BLUE\" and reads 2, and \"NEGATIVE\"
        // reads -3. The u64 of -1 keeps its 64 bits as a negative Lua integer, and r_inner[3],
        // sent as an empty message, still has id 0. The empty last element gives the closing bar.
        Assert.Equal(
            "-1|integer|-9223372036854775808|-1|héllo, мир ☃|5|0|2|inner|3|-3|second|0|200|1.5|",
            Eval("""
                local d = decoded
                return table.concat({ d.u64, math.type(d.r_f64[2]), d.r_s64[1], d.s64, d.text, #d.data, d.data:byte(1),
                  d.color, d.inner.label, #d.r_inner, d.r_color[2], d.r_inner[2].label, d.r_inner[3].id,
                  #d.nested_type.values[1].label, d.fl, "" }, "|")
                """));
        // Compared inside Lua, byte for byte: data holds a zero byte and the bytes 254 and 255,
        // which are not valid UTF-8 and must not pass through a text conversion.
        Assert.Equal(true, Eval("return decoded.data == '\\0\\1\\2\\254\\255' and decoded.r_data[2] == '' and decoded.r_flag[2] == false"));
    }

    // One field at a time: what the table holds, what the wire carries (checked by the C# codec reading it
    // back and writing it again), and what a script reads after decoding.
    [Theory]
    [InlineData("i32", "-1", "-1")]                          // sign-extended to ten bytes
    [InlineData("i32", "3.0", "3")]                          // a float with a whole value is an integer
    [InlineData("i64", "math.mininteger", "-9223372036854775808")]
    [InlineData("u64", "-2", "-2")]                          // 2^64 - 2 on the wire
    [InlineData("s64", "math.mininteger", "-9223372036854775808")]
    [InlineData("sf32", "-2147483648", "-2147483648")]
    [InlineData("f64", "math.mininteger", "-9223372036854775808")]
    [InlineData("fl", "0.1", "0.10000000149012")]            // a float holds less than a Lua number
    [InlineData("db", "-0.0", "-0.0")]                       // negative zero is not the zero value
    [InlineData("db", "7", "7.0")]                           // integers are taken for doubles
    [InlineData("data", "'\\0a\\0'", "3")]
    [InlineData("text", "''", "0")]
    [InlineData("color", "'GREEN'", "1")]
    [InlineData("color", "-3", "-3")]
    [InlineData("r_i32", "{}", "")]
    [InlineData("r_sf64", "{math.mininteger, 0}", "-9223372036854775808,0")]
    [InlineData("r_s32", "{-1, 0, 2147483647}", "-1,0,2147483647")]
    [InlineData("r_db", "{0.0, -1.5}", "0.0,-1.5")]
    [InlineData("unpacked", "{0, -7}", "0,-7")]
    [InlineData("r_text", "{'', 'b'}", ",b")]
    [InlineData("r_inner", "{{}, {id = -1}}", "0,-1")]
    public void Each_kind_of_field_survives_the_round_trip(string field, string value, string readBack)
    {
        var bytes = Encode(Table($"return {{ {field} = {value} }}"));

        // The C# codec reads the bytes and writes them again; the same bytes coming out means both
        // codecs agree on the value and on its encoding.
        Assert.Equal(bytes, CompatFixture.Encode(CompatFixture.Decode(allKinds, bytes)));
        using var decoded = Table("decoded = {} return decoded");
        Decode(decoded, bytes);
        // Turns any value into one comparable string. A single string becomes its length, so
        // '\\0a\\0' reads back as 3; a list is joined with commas, with message elements shown by
        // id, so {{}, {id = -1}} gives 0,-1. In this raw string the doubled braces mark the
        // inserted field name and single braces belong to Lua.
        Assert.Equal(readBack, Eval($$"""
            local v = decoded.{{field}}
            if type(v) ~= "table" then return type(v) == "string" and tostring(#v) or tostring(v) end
            local parts = {}
            for i, e in ipairs(v) do parts[i] = type(e) == "table" and tostring(e.id) or (type(e) == "string" and e or tostring(e)) end
            return table.concat(parts, ",")
            """));
    }

    [Fact]
    public void A_table_decoded_into_again_keeps_its_tables_and_loses_what_the_new_message_lacks()
    {
        // The first message fills more than the second: i32, text and nested_type are missing from
        // the second, and both of its lists are shorter. What remains of them after the second
        // decode would be stale data.
        using var first = Table("return { i32 = 5, text = 'long', inner = {id = 1, label = 'a'}, r_i32 = {1, 2, 3}, r_inner = { {id = 1}, {id = 2}, {id = 3} }, nested_type = { key = 'k' } }");
        using var second = Table("return { r_i32 = {9}, r_inner = { {label = 'only'} }, inner = {label = 'b'} }");
        using var target = Table("target = {} return target");
        Decode(target, Encode(first));
        // Keeps the nested tables in globals before the second decode, to compare them by identity
        // afterwards.
        Eval("inner, list, elements, firstElement = target.inner, target.r_i32, target.r_inner, target.r_inner[1]");

        Decode(target, Encode(second));

        // The first list element is reused too, although the list around it shrinks from three
        // elements to one.
        Assert.Equal(true, Eval("return rawequal(inner, target.inner) and rawequal(list, target.r_i32) and rawequal(elements, target.r_inner) and rawequal(firstElement, target.r_inner[1])"));
        // Missing fields are reset by kind: i32 to 0, text to the empty string, a message field
        // such as nested_type to nil, and a list such as r_u64 to an empty table. The reused inner
        // tables are cleaned the same way, so inner.id is 0 and not the old 1, and the list
        // element loses its id as well.
        Assert.Equal("0||0|b|1|9|1|only|0|true|0",
            Eval("""
                local t = target
                return table.concat({ t.i32, t.text, t.inner.id, t.inner.label, #t.r_i32, t.r_i32[1], #t.r_inner,
                  t.r_inner[1].label, t.r_inner[1].id, tostring(t.nested_type == nil), #t.r_u64 }, "|")
                """));
    }

    [Fact]
    public void A_singular_field_sent_twice_takes_the_last_value_and_does_not_hide_a_missing_one()
    {
        using var target = Table("target = { id = 7, label = 'old' } return target");

        // Two values arrive, but both are for id. A decoder that merely counted fields could take
        // them for id and label and leave 'old' standing; the empty label in the result shows that
        // the missing field is still noticed.
        Decode(target, [0x08, 0x01, 0x08, 0x02], schema.FindMessage("compat.Inner")); // id = 1, then id = 2

        Assert.Equal("2|", Eval("return target.id .. '|' .. target.label"));
    }

    [Fact]
    public void Metamethods_of_the_table_are_not_run()
    {
        // Each table involved raises an error from its metamethods, so a single ordinary index or
        // length operation would make the encoding fail. The fields have to be read raw.
        using var table = Table("""
            local hidden = setmetatable({}, { __index = function() error("index ran") end, __len = function() error("len ran") end })
            return setmetatable({ r_i32 = setmetatable({4, 5}, { __index = function() error("index ran") end }), inner = hidden },
              { __index = function() error("index ran") end })
            """);

        var bytes = Encode(table);

        var decoded = CompatFixture.Decode(allKinds, bytes);
        Assert.Equal(2, decoded.GetList("r_i32")!.Count);
        // The hidden table has no fields of its own, yet it is present, so it goes out as an empty
        // message instead of being left out.
        Assert.NotNull(decoded.GetMessage("inner"));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Types are not converted for the script: 5 is no string and 1 is no boolean. Ranges follow
    /// the declared field type, so 3000000000 is refused for int32, whose maximum is 2147483647.
    /// List positions in the messages count from 1.
    /// </summary>
    [Theory]
    [InlineData("{ i32 = 'seven' }", "field 'i32': expected an integer, got a string")]
    [InlineData("{ i32 = 1.5 }", "field 'i32': 1.5 is not a whole number")]
    [InlineData("{ i32 = 3000000000 }", "field 'i32': 3000000000 is out of range for int32")]
    [InlineData("{ u32 = -1 }", "field 'u32': -1 is out of range for uint32")]
    [InlineData("{ sf32 = 2147483648 }", "field 'sf32': 2147483648 is out of range for sfixed32")]
    [InlineData("{ flag = 1 }", "field 'flag': expected a boolean, got an integer")]
    [InlineData("{ text = 5 }", "field 'text': expected a string, got an integer")]
    [InlineData("{ text = '\\xC3\\x28' }", "field 'text': string is not valid UTF-8")]
    [InlineData("{ db = 'x' }", "field 'db': expected a number, got a string")]
    [InlineData("{ fl = {} }", "field 'fl': expected a number, got a table")]
    [InlineData("{ color = 'PURPLE' }", "field 'color': 'PURPLE' is not a value of compat.Color")]
    [InlineData("{ color = 2.5 }", "field 'color': 2.5 is not a whole number")]
    [InlineData("{ inner = 5 }", "field 'inner': expected a table, got an integer")]
    [InlineData("{ r_i32 = 5 }", "field 'r_i32': expected a list, got an integer")]
    [InlineData("{ r_i32 = {1, 'a'} }", "field 'r_i32[2]': expected an integer, got a string")]
    [InlineData("{ r_text = {'a', 2} }", "field 'r_text[2]': expected a string, got an integer")]
    [InlineData("{ r_inner = { {}, 5 } }", "field 'r_inner[2]': expected a table, got an integer")]
    [InlineData("{ r_inner = { {}, {id = 'one'} } }", "field 'r_inner[2].id': expected an integer, got a string")]
    [InlineData("{ nested_type = { values = { {label = false} } } }", "field 'nested_type.values[1].label': expected a string, got a boolean")]
    public void A_table_that_does_not_fit_is_refused_naming_the_field_and_leaves_the_stack_as_it_was(string table, string expected)
    {
        using var t = Table("return " + table);
        var stack = Stack;
        stack.Push(t);
        using var buffer = new ProtoBuffer(16);

        var error = Assert.Throws<ProtoException>(() => codec.Encode(stack, -1, allKinds, buffer));

        Assert.Equal(expected, error.Message);
        // In cases such as r_inner[2].id the failure happens several tables deep, with nested
        // values on the stack; they must be gone again, leaving just the table pushed here.
        Assert.Equal(1, stack.Top);
        stack.Pop(1);
    }

    [Fact]
    public void A_table_that_contains_itself_is_refused_instead_of_overflowing()
    {
        var node = new ProtoSchema();
        node.Add("syntax = \"proto3\"; message Node { Node child = 1; repeated Node children = 2; }");
        // The two loops take different routes through the codec, one through a single message
        // field and one through a list of messages; both must meet the nesting limit.
        using var loop = Table("local t = {} t.child = t return t");
        using var listLoop = Table("local t = {} t.children = {t} return t");

        foreach (var table in new[] { loop, listLoop })
        {
            var stack = Stack;
            stack.Push(table);
            using var buffer = new ProtoBuffer(16);
            // The limit turns endless recursion into an ordinary exception; a stack overflow could
            // not be caught and would end the process.
            Assert.Contains("nested too deeply", Assert.Throws<ProtoException>(() => codec.Encode(stack, -1, node.FindMessage("Node")!, buffer)).Message);
            Assert.Equal(1, stack.Top);
            stack.Pop(1);
        }
    }

    /// <summary>
    /// A tag is field number * 8 + wire type: 0x0A is 1 * 8 + 2, so field 1 arrives as
    /// length-delimited where a varint belongs. The errors name the innermost message type, so a
    /// fault inside the inner field is reported under compat.Inner.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x08 }, "truncated varint")]
    [InlineData(new byte[] { 0x0A, 0x00 }, "field 'compat.AllKinds.i32': wire type 2 where 0 was expected")]
    [InlineData(new byte[] { 0x72, 0x02, 0xC3, 0x28 }, "field 'compat.AllKinds.text': string is not valid UTF-8")]
    [InlineData(new byte[] { 0x8A, 0x01, 0x01, 0x08 }, "field 'compat.Inner.id': truncated varint")]
    [InlineData(new byte[] { 0x92, 0x01, 0x03, 0x08, 0x96 }, "field 'compat.AllKinds.r_i32': truncated length-delimited value")]
    [InlineData(new byte[] { 0x92, 0x02, 0x02, 0x0A, 0x00 }, "field 'compat.Inner.id': wire type 2 where 0 was expected")]
    [InlineData(new byte[] { 0x00, 0x00 }, "invalid field number")]
    public void Data_that_does_not_decode_is_refused_and_leaves_the_stack_as_it_was(byte[] data, string expected)
    {
        using var target = Table("return {}");
        var stack = Stack;
        stack.Push(target);

        // Unlike Decode, TryDecode reports bad data by returning false with a message; the stack
        // must be back at its old height here as well.
        Assert.False(codec.TryDecode(stack, -1, allKinds, data, out var error));

        Assert.Contains(expected, error);
        Assert.Equal(1, stack.Top);
        stack.Pop(1);
    }

    [Fact]
    public void Unknown_fields_are_skipped_and_packed_or_unpacked_lists_both_read()
    {
        var extended = schema.FindMessage("compat.Extended")!;
        // Extended shares i32 with AllKinds and adds the extra_ fields. Decoded as AllKinds, those
        // are unknown and must be skipped by their wire type without disturbing what follows.
        var bytes = CompatFixture.Encode(new ProtoMessage(extended).With(("i32", 4), ("extra_text", "x"), ("extra_fixed", 1L), ("extra_list", ProtoList.Of(1, 2))));
        // r_i32 (18) unpacked, other fields, then packed, then unpacked again: one list of four.
        byte[] mixed = [0x90, 0x01, 0x01, .. bytes, 0x92, 0x01, 0x02, 0x02, 0x03, 0x90, 0x01, 0x04];
        using var target = Table("target = {} return target");

        // The two-byte tags both belong to field 18: 0x90 0x01 is 18 * 8 + 0 = 144, one bare
        // element, and 0x92 0x01 is 18 * 8 + 2 = 146, a packed run. The pieces 1, then 2 and 3,
        // then 4 have to be appended in the order they arrive.
        Decode(target, mixed);

        Assert.Equal("4|1,2,3,4", Eval("return target.i32 .. '|' .. table.concat(target.r_i32, ',')"));
    }
}
