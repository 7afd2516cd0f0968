/*
 * Drives the flat NetWork_ functions of NativeCore the way a script does, with Lua tables on one
 * side and raw frames from a NetTestPeer on the other. The constructor starts a network with its
 * loop thread and registers Lua handlers that append to the global events and keep the latest
 * message in received. A test connects, accepts the socket, sends frames and calls Pump, which
 * runs NetWork_Update until enough events are there; Eval then reads the results out of Lua.
 * Dispose must end the loop thread before the network goes, and the network before the Lua state.
 */
using Vorsk.Engine.Core;
using Vorsk.Core.Net;
using Vorsk.Core.Net.Protobuf;
using Vorsk.Lua;

namespace Vorsk.Core.Tests.Net;

/// <summary>The script side of the network through the flat entry points, on a real Lua state and a real peer.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class LuaNetworkTests : IDisposable
{
    const string Schema = """
        syntax = "proto3";
        package demo;
        message Item { int32 id = 1; string label = 2; }
        message Hero {
          int64 uid = 1;
          string name = 2;
          double speed = 3;
          bool alive = 4;
          repeated sint32 path = 5;
          Item weapon = 6;
          repeated Item bag = 7;
          bytes blob = 8;
        }
        """;

    readonly LuaServer lua;
    /// <summary>
    /// Filled by the Lua error function; it explains a failed Eval and shows errors raised inside
    /// handlers.
    /// </summary>
    readonly List<string> errors = new();
    readonly nint net;
    readonly Thread loop;
    readonly NetTestPeer peer = new();

    public LuaNetworkTests()
    {
        Log.ConsoleOutput = false;
        lua = new LuaServer { ErrorFunction = e => errors.Add(e) };
        net = NativeCore.NetWork_Create();
        NativeCore.NetWork_RegisterLuaState(net, lua.State, lua.ErrorHandlerRef);
        NativeCore.NetWork_Start(net);
        loop = new Thread(() => NativeCore.NetWork_UpdateThread(net)) { IsBackground = true };
        loop.Start();
        // The handlers are globals so that Ref can fetch them afterwards and Eval can inspect what
        // they stored. The type of msg is recorded because a bound cmd yields a table and an
        // unbound one a string.
        Eval("""
            events = {}
            function onConnect(id, result) events[#events + 1] = "connect " .. id .. " " .. result end
            function onDisconnect(id, reason) events[#events + 1] = "disconnect " .. id .. " " .. reason end
            function onReceive(id, cmd, msg)
              received = msg
              events[#events + 1] = "receive " .. id .. " " .. cmd .. " " .. type(msg)
            end
            """);
        NativeCore.NetWork_RegisterLuaHandler(net, Ref("return onConnect"), Ref("return onDisconnect"), Ref("return onReceive"));
        // The same entry point does two jobs: one string loads a schema, a number with a name
        // binds a cmd to a type. The schema has to come first, because the binding looks up
        // demo.Hero in it.
        Assert.True(Call(NativeCore.NetWork_RegisterLuaProtocal, Schema));
        Assert.True(Call(NativeCore.NetWork_RegisterLuaProtocal, 7L, "demo.Hero"));
    }

    public void Dispose()
    {
        // The loop thread works on net, so it is told to stop and joined before net is destroyed.
        // The Lua state closes after that, since the network was given references to functions
        // living in it.
        NativeCore.NetWork_StopThread(net);
        loop.Join(TimeSpan.FromSeconds(5));
        NativeCore.NetWork_Stop(net);
        NativeCore.NetWork_Destroy(net);
        lua.Dispose();
        peer.Dispose();
    }

    /// <summary>
    /// Runs a chunk and returns its result, failing the test with the collected Lua errors if the
    /// chunk does not run.
    /// </summary>
    object? Eval(string code)
    {
        Assert.True(lua.Evaluate(code, "=test", out var result), string.Join("\n", errors));
        return result;
    }

    /// <summary>
    /// The chunk must return a function, as the handlers are registered by reference number and not
    /// by name.
    /// </summary>
    int Ref(string code) => ((LuaFunction)Eval(code)!).Reference;

    // Calls a protocol entry point the way a script call does: the arguments on the stack.
    bool Call(Func<nint, bool> entry, params object?[] args)
    {
        var stack = new LuaStack(lua.State);
        // The height before the arguments is kept so that the finally block can drop them, and
        // whatever the entry point left, even when it throws.
        int top = stack.Top;
        foreach (var a in args) stack.PushAny(a);
        try
        {
            return entry(net);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    /// <summary>
    /// Runs updates on the test's own thread, so the Lua handlers run there too and do not race
    /// with Eval. The condition is tested before each update, and after ten seconds the test fails
    /// with the events seen so far.
    /// </summary>
    void Pump(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out; events: " + Eval("return table.concat(events, ', ')"));
            NativeCore.NetWork_Update(net);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Lua integers arrive as long, so the unboxing has to name that type.
    /// </summary>
    long EventCount() => (long)Eval("return #events")!;

    ProtoMessageType HeroType => NativeCore.NetWork_Get(net)!.Schema.FindMessage("demo.Hero")!;

    [Fact]
    public void A_lua_table_goes_out_in_the_wire_format_and_a_received_frame_comes_back_as_a_table()
    {
        int id = NativeCore.NetWork_Connect(net, "127.0.0.1", (uint)peer.Port);
        using var socket = peer.Accept();
        // The uid is 2^53 + 1, which a double cannot hold, so it comes through intact only if it
        // stays an integer all the way.
        var hero = (LuaTable)Eval("""
            return { uid = 9007199254740993, name = "Élan", speed = 2.5, alive = true, path = {1, -2, 300},
                     weapon = { id = 4, label = "axe" }, bag = { {id = 1}, {id = 2, label = "rope"} }, blob = "\0\1\2" }
            """)!;

        Assert.True(Call(NativeCore.NetWork_SendLuaProtocal, id, 7L, hero));

        var (cmd, payload) = NetTestPeer.ReadFrame(socket);
        Assert.Equal(7u, cmd);
        var decoded = new ProtoMessage(HeroType);
        ProtoDecoder.Decode(HeroType, payload, new ProtoMessageSink().Reset(decoded));
        Assert.Equal(9007199254740993L, decoded["uid"]);
        Assert.Equal("Élan", decoded["name"]);
        // Lists count from 0 here and from 1 in Lua, so this is path[2] of the table above.
        Assert.Equal(-2L, decoded.GetList("path")![1].AsInteger);
        Assert.Equal("rope", ((ProtoMessage)decoded.GetList("bag")![1].Reference!).GetString("label"));
        Assert.Equal(new byte[] { 0, 1, 2 }, decoded["blob"]);

        // The bytes the network just produced go back to it, so one payload covers both
        // directions. Cmd 99 is bound to no type, and its payload therefore reaches the handler as
        // a plain string.
        socket.Send(NetFrame.Build(7, payload));
        socket.Send(NetFrame.Build(99, "raw bytes"u8.ToArray()));
        Pump(() => EventCount() >= 2);

        Assert.Equal($"receive {id} 7 table", Eval("return events[1]"));
        Assert.Equal($"receive {id} 99 string", Eval("return events[2]"));
        // The handler overwrites received on each call, so it now holds the later message, cmd 99.
        Assert.Equal("raw bytes", Eval("return received"));
    }

    [Fact]
    public void Decoded_tables_hold_lua_integers_defaults_and_nested_tables()
    {
        int id = NativeCore.NetWork_Connect(net, "127.0.0.1", (uint)peer.Port);
        using var socket = peer.Accept();
        // Only uid, path and weapon.id are set; the fields left out show which defaults the
        // decoded table gets.
        var message = new ProtoMessage(HeroType).With(("uid", long.MinValue), ("path", ProtoList.Of(5, -5)), ("weapon", new ProtoMessage(HeroType.FindField("weapon")!.MessageType!).With(("id", 3))));
        using var buffer = new ProtoBuffer();
        ProtoEncoder.Encode(HeroType, new ProtoMessageSource().Reset(message), buffer);

        socket.Send(NetFrame.Build(7, buffer.ToArray()));
        Pump(() => EventCount() >= 1);

        Assert.Equal(true, Eval("return math.type(received.uid) == 'integer' and received.uid == math.mininteger"));
        // Read in order: empty name, speed 0.0, alive false, two path elements 5 and -5, weapon id
        // 3 and an empty bag. Speed prints as 0.0 and not 0 because it is a Lua float even when it
        // was absent from the wire.
        Assert.Equal("||0.0|false|2|5|-5|3|0|", Eval("return '|' .. received.name .. '|' .. received.speed .. '|' .. tostring(received.alive) .. '|' .. #received.path .. '|' .. received.path[1] .. '|' .. received.path[2] .. '|' .. received.weapon.id .. '|' .. #received.bag .. '|'"));
        Assert.Equal(true, Eval("return received.blob == ''"));
        Assert.True(id > 0);
    }

    [Fact]
    public void A_table_handed_back_is_filled_again_by_the_next_message_of_its_type()
    {
        NativeCore.NetWork_Connect(net, "127.0.0.1", (uint)peer.Port);
        using var socket = peer.Accept();
        byte[] Encode(params (string, object?)[] fields)
        {
            using var buffer = new ProtoBuffer();
            ProtoEncoder.Encode(HeroType, new ProtoMessageSource().Reset(new ProtoMessage(HeroType).With(fields)), buffer);
            return buffer.ToArray();
        }
        socket.Send(NetFrame.Build(7, Encode(("name", "first"), ("path", ProtoList.Of(1, 2, 3)))));
        Pump(() => EventCount() >= 1);
        // Globals keep hold of the table and its inner list, so that their identity can be
        // compared after the next message.
        Eval("first = received; firstPath = received.path");

        // The lambda only gives the entry point the bool result that Call expects; the table
        // itself travels on the stack.
        Assert.True(Call(p => { NativeCore.NetWork_ReuseProtocal(p); return true; }, lua.GetGlobal("first")));
        socket.Send(NetFrame.Build(7, Encode(("name", "second"), ("path", ProtoList.Of(9)))));
        Pump(() => EventCount() >= 2);

        Assert.Equal(true, Eval("return rawequal(first, received) and rawequal(firstPath, received.path)"));
        // The path shrinks from three elements to one, so the length is 1 only if the leftovers 2
        // and 3 are cleared from the reused list.
        Assert.Equal("second 1 9", Eval("return received.name .. ' ' .. #received.path .. ' ' .. received.path[1]"));
        socket.Send(NetFrame.Build(7, Encode(("name", "third"))));
        Pump(() => EventCount() >= 3);
        Assert.Equal(false, Eval("return rawequal(first, received)")); // not handed back this time
    }

    /// <summary>
    /// The message gives the full path to the bad value, with list positions counted from 1 as in
    /// Lua: the second bag element is bag[2].
    /// </summary>
    [Theory]
    [InlineData("{ uid = 'x' }", "field 'uid': expected an integer, got a string")]
    [InlineData("{ bag = { {id = 1}, {label = 5} } }", "field 'bag[2].label': expected a string, got an integer")]
    [InlineData("{ path = 3 }", "field 'path': expected a list")]
    [InlineData("{ weapon = { id = 1.5 } }", "field 'weapon.id': 1.5 is not a whole number")]
    public void A_table_that_does_not_fit_is_refused_with_the_field_named(string table, string expected)
    {
        int id = NativeCore.NetWork_Connect(net, "127.0.0.1", (uint)peer.Port);
        using var socket = peer.Accept();

        Assert.False(Call(NativeCore.NetWork_SendLuaProtocal, id, 7L, Eval("return " + table)));

        Assert.Contains(expected, NativeCore.NetWork_LastError(net));
        Assert.Equal(0, new LuaStack(lua.State).Top);
    }

    [Fact]
    public void Unbound_cmds_bad_schemas_and_closed_connections_are_told_apart()
    {
        // No connection is open in this test, so the message shows that an unbound cmd is reported
        // ahead of an unknown connection.
        Assert.False(Call(NativeCore.NetWork_SendLuaProtocal, 1, 8L, Eval("return {}")));
        Assert.Contains("cmd 8 has no message type", NativeCore.NetWork_LastError(net));
        Assert.False(Call(NativeCore.NetWork_RegisterLuaProtocal, "message { }"));
        Assert.Contains("schema line 1", NativeCore.NetWork_LastError(net));
        Assert.False(Call(NativeCore.NetWork_RegisterLuaProtocal, 9L, "demo.Missing"));
        Assert.False(Call(NativeCore.NetWork_SendLuaProtocal, 12345, 7L, Eval("return {}")));
        Assert.Null(NativeCore.NetWork_LastError(net)); // a valid table, just no such connection
    }

    [Fact]
    public void Connection_events_reach_the_lua_handlers_and_a_failing_handler_stops_nothing()
    {
        int id = NativeCore.NetWork_ConnectAsyn(net, "127.0.0.1", (uint)peer.Port, 5000);
        using var socket = peer.Accept();
        Pump(() => EventCount() >= 1);
        // Redefining the global alone changes nothing for the network, which holds a reference to
        // the old function; the handlers have to be registered again.
        Eval("function onReceive() error('handler bug') end");
        NativeCore.NetWork_RegisterLuaHandler(net, Ref("return onConnect"), Ref("return onDisconnect"), Ref("return onReceive"));

        socket.Send(NetFrame.Build(99, [1]));
        // 0x08 is the tag of field 1 as a varint (1 * 8 + 0), and the value that should follow is
        // missing.
        socket.Send(NetFrame.Build(7, [0x08])); // does not decode: the connection is dropped
        // The two events are the connect and the disconnect; the failing onReceive adds none, and
        // its error shows up in errors instead.
        Pump(() => EventCount() >= 2);

        Assert.Equal($"connect {id} 0", Eval("return events[1]"));
        Assert.Equal($"disconnect {id} {(int)NetDisconnectReason.UndecodablePayload}", Eval("return events[2]"));
        Assert.Contains(errors, e => e.Contains("handler bug"));
    }
}
