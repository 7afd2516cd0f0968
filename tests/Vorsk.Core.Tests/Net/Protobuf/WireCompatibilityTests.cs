/*
 * Compares the codec with Google.Protobuf on the sample message from CompatFixture, first writing
 * here and reading there, then the reverse. Further tests build input with the generated classes
 * or a raw CodedOutputStream to cover packed and unpacked lists, unknown fields and the reuse of a
 * message. Comparisons of whole messages go through the generated classes, whose Equals compares
 * by value.
 */
using Google.Protobuf;
using Vorsk.Core.Net.Protobuf;
using Vorsk.Core.Tests.Net.Protobuf.Generated;

namespace Vorsk.Core.Tests.Net.Protobuf;

/// <summary>Our codec against the code protoc generates for the same schema, in both directions.</summary>
public class WireCompatibilityTests
{
    readonly ProtoSchema schema = CompatFixture.LoadSchema();

    [Fact]
    public void Our_encoding_parses_in_google_protobuf_with_every_value_intact()
    {
        var bytes = CompatFixture.Encode(CompatFixture.Ours(schema));

        var parsed = AllKinds.Parser.ParseFrom(bytes);

        Assert.Equal(CompatFixture.Theirs(), parsed);
    }

    [Fact]
    public void Our_encoding_is_byte_for_byte_what_google_protobuf_writes()
    {
        var ours = CompatFixture.Encode(CompatFixture.Ours(schema));

        // Stricter than parsing: the order of fields, the packing of lists and the omission of
        // defaults must match too, none of which a parser would notice.
        Assert.Equal(CompatFixture.Theirs().ToByteArray(), ours);
    }

    [Fact]
    public void Google_protobuf_encoding_decodes_here_and_reencodes_to_the_same_message()
    {
        var type = schema.FindMessage("compat.AllKinds")!;
        var theirs = CompatFixture.Theirs().ToByteArray();

        var decoded = CompatFixture.Decode(type, theirs);

        // Integers and enum values come back as long whatever the width of the field, so the
        // expected values are written as long.
        Assert.Equal(-123456L, decoded["i32"]);
        Assert.Equal(-1L, decoded["u64"]); // 64-bit values keep their bits, as Lua integers do
        Assert.Equal(uint.MaxValue, (long)decoded["u32"]!);
        Assert.Equal((long)int.MinValue, decoded["s32"]);
        Assert.Equal(0xDEADBEEFL, decoded["f32"]);
        Assert.Equal(-7L, decoded["sf32"]);
        Assert.Equal(1.5, decoded["fl"]);
        Assert.Equal("héllo, мир ☃", decoded["text"]);
        Assert.Equal(new byte[] { 0, 1, 2, 254, 255 }, decoded["data"]);
        Assert.Equal(2L, decoded["color"]);
        Assert.Equal("inner", decoded.GetMessage("inner")!.GetString("label"));
        // List indexes in code start at 0, so [1] is the second element, although error messages
        // count from 1.
        Assert.Equal(-3L, decoded.GetList("r_color")![1].AsInteger);
        Assert.Equal("second", ((ProtoMessage)decoded.GetList("r_inner")![1].Reference!).GetString("label"));
        Assert.Equal(new string('x', 200), ((ProtoMessage)decoded.GetMessage("nested_type")!.GetList("values")![0].Reference!).GetString("label"));
        // Both sides are parsed by Google.Protobuf before comparing, so this checks the values and
        // not the byte layout.
        Assert.Equal(AllKinds.Parser.ParseFrom(theirs), AllKinds.Parser.ParseFrom(CompatFixture.Encode(decoded)));
    }

    [Fact]
    public void Repeated_numbers_are_read_both_packed_and_unpacked()
    {
        var type = schema.FindMessage("compat.AllKinds")!;
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        // r_i32 element by element (unpacked), then `unpacked` as one packed run: both must be accepted.
        foreach (var v in new[] { 5, -6 })
        {
            // 18 and 35 are the numbers of r_i32 and unpacked in compat.proto and must follow any
            // change there. Each list is written in the form opposite to the one its field is
            // encoded in.
            output.WriteTag(18, WireFormat.WireType.Varint);
            output.WriteInt32(v);
        }
        output.WriteTag(35, WireFormat.WireType.LengthDelimited);
        // The length counts bytes, not elements; 1 and 2 take one byte each as varints, which
        // makes 2.
        output.WriteLength(2);
        output.WriteInt32(1);
        output.WriteInt32(2);
        // CodedOutputStream keeps its own buffer, so without the flush the bytes would be missing
        // from stream.
        output.Flush();

        var decoded = CompatFixture.Decode(type, stream.ToArray());

        Assert.Equal(new long[] { 5, -6 }, Values(decoded.GetList("r_i32")!));
        Assert.Equal(new long[] { 1, 2 }, Values(decoded.GetList("unpacked")!));
    }

    [Fact]
    public void Unknown_fields_of_every_wire_type_are_skipped()
    {
        var extended = new Extended
        {
            I32 = 42,
            ExtraText = "not in AllKinds",
            ExtraInner = new Inner { Id = 1 },
            ExtraFixed = 99,
            ExtraList = { 1, 2, 3 },
        };

        var decoded = CompatFixture.Decode(schema.FindMessage("compat.AllKinds")!, extended.ToByteArray());

        // The known field survives among the unknown ones, and the extra string must not end up in
        // text, which was not sent.
        Assert.Equal(42L, decoded["i32"]);
        Assert.Equal("", decoded["text"]);
    }

    [Fact]
    public void A_decoded_message_reused_for_the_next_one_keeps_nothing_from_the_first()
    {
        var type = schema.FindMessage("compat.AllKinds")!;
        var message = CompatFixture.Decode(type, CompatFixture.Theirs().ToByteArray());
        // Taken before the second decode, so that Assert.Same can prove the list object is kept
        // and refilled. Code that holds on to such a list therefore sees its contents change with
        // the next decode.
        var firstList = message.GetList("r_inner");

        var second = new AllKinds { I64 = 5, RInner = { new Inner { Label = "only" } } };
        CompatFixture.Decode(type, second.ToByteArray(), message);

        Assert.Equal(0L, message["i32"]);
        Assert.Equal("", message["text"]);
        // What the second message lacks is reset by kind: numbers to 0, text to the empty string,
        // a submessage to null, and a list to an empty one rather than null.
        Assert.Null(message["inner"]);
        Assert.Equal(0, message.GetList("r_i32")!.Count);
        Assert.Same(firstList, message.GetList("r_inner"));
        Assert.Equal(1, message.GetList("r_inner")!.Count);
        Assert.Equal(second, AllKinds.Parser.ParseFrom(CompatFixture.Encode(message)));
    }

    static long[] Values(ProtoList list) => Enumerable.Range(0, list.Count).Select(i => list[i].AsInteger).ToArray();
}
