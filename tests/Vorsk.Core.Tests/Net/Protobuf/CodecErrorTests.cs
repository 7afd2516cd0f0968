/*
 * Pins down how encoding and decoding fail: the tests push wrongly typed values or broken bytes
 * through CompatFixture and compare the text of the resulting ProtoException. Encoding errors name
 * a field by its path inside the message, while decoding errors that name a field put the full
 * name of its message type in front. One test covers a success, an enum value given by name. xUnit
 * creates a new instance per test case, so each case parses its own schema and shares no types
 * with the others.
 */
using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Core.Tests.Net.Protobuf;

public class CodecErrorTests
{
    readonly ProtoSchema schema = CompatFixture.LoadSchema();

    [Theory]
    [InlineData("i32", "seven", "field 'i32': expected an integer, got a string")]
    [InlineData("i32", 1.5, "field 'i32': 1.5 is not a whole number")]
    [InlineData("i32", 3_000_000_000L, "field 'i32': 3000000000 is out of range")]
    [InlineData("u32", -1, "field 'u32': -1 is out of range")]
    [InlineData("flag", 1, "field 'flag': expected a boolean, got an integer")]
    [InlineData("text", 5, "field 'text': expected a string, got an integer")]
    [InlineData("db", "x", "field 'db': expected a number, got a string")]
    [InlineData("color", "PURPLE", "field 'color': 'PURPLE' is not a value of compat.Color")]
    [InlineData("r_i32", 5, "field 'r_i32': expected a list, got an integer")]
    public void A_value_of_the_wrong_type_is_an_error_naming_the_field(string field, object value, string expected)
    {
        var message = new ProtoMessage(schema.FindMessage("compat.AllKinds")!);
        // The assignment stands outside Assert.Throws, so the indexer has to accept a value of the
        // wrong type; the type check is expected from Encode.
        message[field] = value;

        var error = Assert.Throws<ProtoException>(() => CompatFixture.Encode(message));

        Assert.StartsWith(expected, error.Message);
    }

    [Fact]
    public void Errors_inside_nested_messages_and_lists_name_the_whole_path()
    {
        var type = schema.FindMessage("compat.AllKinds")!;
        var inner = new ProtoMessage(schema.FindMessage("compat.Inner")!).With(("id", "one"));
        // The first element is an empty, valid message and the second holds the bad id, so the
        // expected index [2] shows that error paths count list elements from 1.
        var message = new ProtoMessage(type).With(("r_inner", ProtoList.Of(new ProtoMessage(inner.Type), inner)));
        var listElement = new ProtoMessage(type).With(("r_text", ProtoList.Of("a", 2)));

        Assert.StartsWith("field 'r_inner[2].id': expected an integer", Assert.Throws<ProtoException>(() => CompatFixture.Encode(message)).Message);
        Assert.StartsWith("field 'r_text[2]': expected a string", Assert.Throws<ProtoException>(() => CompatFixture.Encode(listElement)).Message);
    }

    [Fact]
    public void Enum_fields_take_value_names_too()
    {
        var message = new ProtoMessage(schema.FindMessage("compat.AllKinds")!).With(("color", "GREEN"));

        var decoded = CompatFixture.Decode(message.Type, CompatFixture.Encode(message));

        Assert.Equal(1L, decoded["color"]);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type: 0x72 is 114 = 14 * 8 + 2, and 0xFA
    /// 0x0F is 122 + 15 * 128 = 2042 = 255 * 8 + 2. The malformed varint runs to eleven bytes, one
    /// more than a 64-bit value can need.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x08 }, "truncated varint")]                         // i32 tag without value
    [InlineData(new byte[] { 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, "malformed varint")]
    [InlineData(new byte[] { 0x72, 0x05, 0x61 }, "truncated length-delimited")] // text says 5 bytes, has 1
    [InlineData(new byte[] { 0x0A, 0x00 }, "field 'compat.AllKinds.i32': wire type 2 where 0 was expected")]
    [InlineData(new byte[] { 0x72, 0x02, 0xC3, 0x28 }, "field 'compat.AllKinds.text': string is not valid UTF-8")]
    [InlineData(new byte[] { 0x8A, 0x01, 0x01, 0x08 }, "field 'compat.Inner.id': truncated varint")]   // inner with a cut-off id
    [InlineData(new byte[] { 0x00, 0x00, 0x00, 0x00 }, "invalid field number")]
    [InlineData(new byte[] { 0xFA, 0x0F, 0x05 }, "truncated field")]              // unknown field 255 cut short
    public void Data_that_does_not_decode_is_an_error_saying_why(byte[] data, string expected)
    {
        var error = Assert.Throws<ProtoException>(() => CompatFixture.Decode(schema.FindMessage("compat.AllKinds")!, data));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_message_nested_beyond_the_limit_is_rejected_instead_of_overflowing_the_stack()
    {
        var s = new ProtoSchema();
        s.Add("syntax = \"proto3\"; message Node { Node child = 1; }");
        var type = s.FindMessage("Node")!;
        byte[] data = [];
        // Builds from the inside out: each pass wraps the bytes so far as field 1 of a new Node,
        // giving 0A 00, then 0A 02 0A 00. After 64 passes the data is 128 bytes long and its
        // length no longer fits one byte, hence VarintOf.
        for (int i = 0; i < 200; i++) data = [0x0A, .. VarintOf(data.Length), .. data];

        Assert.Contains("nested too deeply", Assert.Throws<ProtoException>(() => CompatFixture.Decode(type, data)).Message);
    }

    static byte[] VarintOf(int value)
    {
        // Ten bytes hold the longest 64-bit varint; WriteVarint returns how many it used, and the
        // slice drops the rest.
        var buffer = new byte[10];
        return buffer[..ProtoWire.WriteVarint(buffer, (ulong)value)];
    }
}
