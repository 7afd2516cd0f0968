/*
 * Gives the codec tests a common schema, a sample message and short ways to encode and decode. The
 * schema text is read once from a resource embedded in the test assembly, and LoadSchema parses it
 * into a new ProtoSchema per call. Theirs builds the sample with the generated classes and Ours
 * builds it with ProtoMessage, so a test can carry it through either codec and compare. Encode and
 * Decode connect a ProtoMessage to the codec through a source and a sink object.
 */
using System.Reflection;
using Google.Protobuf;
using Vorsk.Core.Net.Protobuf;
using Vorsk.Core.Tests.Net.Protobuf.Generated;

namespace Vorsk.Core.Tests.Net.Protobuf;

/// <summary>The compat.proto schema loaded into our parser, and one sample message built on both sides.</summary>
public static class CompatFixture
{
    public static string SchemaText { get; } = ReadSchema();

    /// <summary>
    /// Types are compared by reference in places, and two calls yield separate type objects, so
    /// take the types for one test from a single schema.
    /// </summary>
    public static ProtoSchema LoadSchema()
    {
        var schema = new ProtoSchema();
        schema.Add(SchemaText);
        return schema;
    }

    static string ReadSchema()
    {
        // The name must match the resource name given in the build. If it does not, the stream is
        // null, StreamReader throws, and the first use of this class fails with a
        // TypeInitializationException.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("compat.proto")!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Both builders take the data field from this array, so the two sides cannot drift apart.
    /// WireCompatibilityTests spells the same five bytes out again and has to change with it.
    /// </summary>
    static readonly byte[] SampleBytes = [0, 1, 2, 254, 255];

    /// <summary>Values at the edges of every kind: negatives, extremes, non-ASCII text, empty elements.</summary>
    public static AllKinds Theirs() => new()
    {
        I32 = -123456,
        I64 = long.MinValue,
        U32 = uint.MaxValue,
        U64 = ulong.MaxValue,
        S32 = int.MinValue,
        S64 = -1,
        F32 = 0xDEADBEEF,
        F64 = 0x0123456789ABCDEF,
        Sf32 = -7,
        Sf64 = long.MaxValue,
        Flag = true,
        Fl = 1.5f,
        Db = -2.25e100,
        Text = "héllo, мир ☃",
        Data = ByteString.CopyFrom(SampleBytes),
        Color = Color.Blue,
        Inner = new Inner { Id = 7, Label = "inner" },
        RI32 = { 1, -1, int.MaxValue, 0 },
        RI64 = { long.MaxValue, -2 },
        RU32 = { 0, 300, uint.MaxValue },
        RU64 = { ulong.MaxValue, 1 },
        RS32 = { -1, 1, int.MinValue },
        RS64 = { long.MinValue, 64 },
        RF32 = { 1, 2 },
        RF64 = { 3, ulong.MaxValue },
        RSf32 = { -5, 5 },
        RSf64 = { -6, 6 },
        RFlag = { true, false, true },
        RFl = { 0.5f, -0.25f },
        RDb = { double.MaxValue, double.Epsilon },
        RText = { "a", "", "ü" },
        RData = { ByteString.CopyFrom(1, 2), ByteString.Empty },
        RColor = { Color.Green, Color.Negative, Color.Red },
        RInner = { new Inner { Id = 1 }, new Inner { Label = "second" }, new Inner() },
        Unpacked = { 9, -9, 0 },
        NestedType = new AllKinds.Types.map_like_t { Key = "k", Values = { new Inner { Id = 300, Label = new string('x', 200) } } },
    };

    /// <summary>
    /// Mirrors Theirs value for value under the schema's own field names; a change to one builder
    /// needs the same change in the other, or the compatibility tests fail. Enum values are given
    /// as numbers here, so 2 stands for Color.Blue and -3 for Color.Negative.
    /// </summary>
    public static ProtoMessage Ours(ProtoSchema schema)
    {
        var type = schema.FindMessage("compat.AllKinds")!;
        var innerType = schema.FindMessage("compat.Inner")!;
        // Sets both fields even when they hold defaults, where Theirs leaves them unset. Proto3
        // does not write a default scalar, so Inner(0, "") must encode to the same empty message
        // as new Inner().
        ProtoMessage Inner(long id, string label) => new ProtoMessage(innerType).With(("id", id), ("label", label));
        var nested = new ProtoMessage(schema.FindMessage("compat.AllKinds.map_like_t")!)
            .With(("key", "k"), ("values", ProtoList.Of(Inner(300, new string('x', 200)))));
        return new ProtoMessage(type).With(
            ("i32", -123456),
            ("i64", long.MinValue),
            ("u32", uint.MaxValue),
            ("u64", ulong.MaxValue),
            ("s32", int.MinValue),
            ("s64", -1),
            ("f32", 0xDEADBEEF),
            ("f64", 0x0123456789ABCDEF),
            ("sf32", -7),
            ("sf64", long.MaxValue),
            ("flag", true),
            ("fl", 1.5),
            ("db", -2.25e100),
            ("text", "héllo, мир ☃"),
            ("data", SampleBytes),
            ("color", 2),
            ("inner", Inner(7, "inner")),
            ("r_i32", ProtoList.Of(1, -1, int.MaxValue, 0)),
            ("r_i64", ProtoList.Of(long.MaxValue, -2)),
            ("r_u32", ProtoList.Of(0, 300, uint.MaxValue)),
            ("r_u64", ProtoList.Of(ulong.MaxValue, 1)),
            ("r_s32", ProtoList.Of(-1, 1, int.MinValue)),
            ("r_s64", ProtoList.Of(long.MinValue, 64)),
            ("r_f32", ProtoList.Of(1, 2)),
            ("r_f64", ProtoList.Of(3, ulong.MaxValue)),
            ("r_sf32", ProtoList.Of(-5, 5)),
            ("r_sf64", ProtoList.Of(-6, 6)),
            ("r_flag", ProtoList.Of(true, false, true)),
            ("r_fl", ProtoList.Of(0.5, -0.25)),
            ("r_db", ProtoList.Of(double.MaxValue, double.Epsilon)),
            ("r_text", ProtoList.Of("a", "", "ü")),
            ("r_data", ProtoList.Of(new byte[] { 1, 2 }, Array.Empty<byte>())),
            ("r_color", ProtoList.Of(1, -3, 0)),
            ("r_inner", ProtoList.Of(Inner(1, ""), Inner(0, "second"), Inner(0, ""))),
            ("unpacked", ProtoList.Of(9, -9, 0)),
            ("nested_type", nested));
    }

    public static byte[] Encode(ProtoMessage message)
    {
        // The bytes have to be taken out with ToArray before the using declaration disposes the
        // buffer on return.
        using var buffer = new ProtoBuffer();
        ProtoEncoder.Encode(message.Type, new ProtoMessageSource().Reset(message), buffer);
        return buffer.ToArray();
    }

    /// <summary>
    /// Pass an existing message as into to decode over it and test reuse; it is also the object
    /// returned. It should have been made for the same type, because the decoder is driven by type
    /// and not by the message.
    /// </summary>
    public static ProtoMessage Decode(ProtoMessageType type, byte[] data, ProtoMessage? into = null)
    {
        var message = into ?? new ProtoMessage(type);
        ProtoDecoder.Decode(type, data, new ProtoMessageSink().Reset(message));
        return message;
    }
}
