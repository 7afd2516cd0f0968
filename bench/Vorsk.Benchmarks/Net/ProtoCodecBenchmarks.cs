/*
 * Times one encode and decode of the same message through three codecs. Setup builds equal content
 * for each and refuses to start unless all three produce identical bytes, so the timings compare
 * like with like. Both Vorsk paths write into one shared buffer that they clear first, and the
 * setup checks read the bytes the last call left there. A field changed in one of the three
 * messages must be changed in the others too.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Vorsk.Benchmarks.Net.Generated;
using Vorsk.Core.Net;
using Vorsk.Core.Net.Protobuf;
using Vorsk.Lua;

namespace Vorsk.Benchmarks.Net;

/// <summary>
/// Encode plus decode of a ten-field message: our codec between Lua tables and the wire (decoding into a
/// reused table, as the receive path does after ReuseProtocal), and on C# <see cref="ProtoMessage"/>
/// values, against Google.Protobuf on protoc-generated classes. Target: the Lua tables within 2x of the baseline.
/// </summary>
[MemoryDiagnoser]
public class ProtoCodecBenchmarks
{
    PlayerState theirs = null!;
    /// <summary>
    /// Bounds the encoded size: CodedOutputStream throws if the message outgrows this array.
    /// </summary>
    readonly byte[] theirBuffer = new byte[256];
    ProtoMessageType type = null!;
    ProtoMessage ours = null!;
    ProtoMessage oursDecoded = null!;
    readonly ProtoBuffer buffer = new(256);
    readonly ProtoMessageSource source = new();
    readonly ProtoMessageSink sink = new();
    LuaServer lua = null!;
    LuaTable luaMessage = null!, luaDecoded = null!;
    readonly LuaProtoCodec luaCodec = new();

    [GlobalSetup]
    public void Setup()
    {
        var schema = new ProtoSchema();
        schema.Add(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "bench.proto")));
        type = schema.FindMessage("bench.PlayerState")!;
        // The uid does not fit in 32 bits and the delta is negative. The x and y values are exact
        // in binary, so the float literals here and the double literals below encode alike.
        theirs = new PlayerState
        {
            Id = 12345, Uid = 9_000_000_001, Name = "Warrior_42", Level = 60, Online = true,
            X = 1024.5f, Y = -77.25f, Score = 98765.4321, Delta = -300, Items = { 1001, 1002, 2003, 40004, 5 },
        };
        ours = new ProtoMessage(type).With(
            ("id", 12345), ("uid", 9_000_000_001), ("name", "Warrior_42"), ("level", 60), ("online", true),
            ("x", 1024.5), ("y", -77.25), ("score", 98765.4321), ("delta", -300), ("items", ProtoList.Of(1001, 1002, 2003, 40004, 5)));
        oursDecoded = new ProtoMessage(type);
        if (!Ours().SequenceEqual(theirs.ToByteArray())) throw new InvalidOperationException("the two encoders disagree");

        lua = new LuaServer();
        lua.Evaluate("""
            return { id = 12345, uid = 9000000001, name = "Warrior_42", level = 60, online = true,
                     x = 1024.5, y = -77.25, score = 98765.4321, delta = -300, items = {1001, 1002, 2003, 40004, 5} }
            """, "=bench", out var table);
        luaMessage = (LuaTable)table!;
        lua.Evaluate("return {}", "=bench", out var target);
        luaDecoded = (LuaTable)target!;
        // Run once for its side effect: it leaves the encoded Lua table in the buffer for the
        // comparison, and fills the target table before timing starts.
        VorskLuaTables();
        if (!buffer.ToArray().SequenceEqual(theirs.ToByteArray())) throw new InvalidOperationException("the Lua table encodes differently");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The tables belong to the Lua state, so they are released before the server that owns it.
        luaMessage.Dispose();
        luaDecoded.Dispose();
        lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public PlayerState GoogleProtobuf()
    {
        var output = new CodedOutputStream(theirBuffer);
        theirs.WriteTo(output);
        // The stream writes straight into the array, so its position is the message length and no
        // flush is needed. Unlike the two Vorsk paths, this one creates a new message per call.
        return PlayerState.Parser.ParseFrom(theirBuffer.AsSpan(0, (int)output.Position));
    }

    [Benchmark]
    public ProtoMessage Vorsk()
    {
        buffer.Clear();
        ProtoEncoder.Encode(type, source.Reset(ours), buffer);
        ProtoDecoder.Decode(type, buffer.WrittenSpan, sink.Reset(oursDecoded));
        return oursDecoded;
    }

    [Benchmark]
    public int VorskLuaTables()
    {
        var stack = new LuaStack(lua.State);
        buffer.Clear();
        stack.Push(luaMessage);
        luaCodec.Encode(stack, -1, type, buffer);
        stack.Push(luaDecoded);
        luaCodec.Decode(stack, -1, type, buffer.WrittenSpan);
        // Balances the two pushes; otherwise the Lua stack would grow with each invocation.
        stack.Pop(2);
        return buffer.Length;
    }

    /// <summary>
    /// Relies on Vorsk() leaving its encoded bytes in the shared buffer.
    /// </summary>
    byte[] Ours()
    {
        Vorsk();
        return buffer.ToArray();
    }
}
