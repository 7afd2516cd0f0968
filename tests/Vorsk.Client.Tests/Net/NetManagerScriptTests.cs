/*
 * Exercises the network manager through its Lua binding, with a FramePeer as the remote end. The
 * constructor starts the manager, then registers handlers that write a line per event into the Lua
 * table events, a schema, and command 7 as t.Hello. Outgoing messages are checked as raw bytes
 * taken from the peer. Incoming frames and connection changes reach the handlers when PumpUntil
 * calls Update, so nothing appears in events until a test pumps.
 */
using Vorsk.Client.Tests.Script;
using VorskClient;

namespace Vorsk.Client.Tests.Net;

/// <summary>
/// <see cref="NetManager"/> as scripts use it, on a real Lua state, against a TCP peer on 127.0.0.1: protocol
/// registration and sending, the connect, receive and disconnect handlers inside Update, the errors scripts get.
/// </summary>
public sealed class NetManagerScriptTests : IDisposable
{
    /// <summary>
    /// The field numbers here decide the tag bytes in the tests: 1, 2 and 3 become 08, 12 and 1A.
    /// </summary>
    const string Schema = """
        syntax = "proto3";
        package t;
        message Hello { int32 n = 1; string text = 2; repeated int64 list = 3; }
        """;

    readonly ScriptHost _host = new();
    readonly FramePeer _peer = new();

    public NetManagerScriptTests()
    {
        NetManager.Instance.Start();
        _host.Lua.SetGlobal("schema", Schema);
        _host.Lua.SetGlobal("port", (long)_peer.Port);
        // RegisterLuaProtocal has two forms: schema text defines the message types, then a command
        // number is bound to one of them, so the schema has to come first. A command with a bound
        // type arrives as a table, another as a raw string. The global lastMsg keeps the latest
        // table for the reuse test.
        _host.Eval("""
            net = VorskClient.NetManager.GetInstance()
            events = {}
            local function note(s) events[#events + 1] = s end
            net:RegisterLuaHandler(
              function(id, result) note("connect " .. result) end,
              function(id, reason) note("disconnect " .. reason) end,
              function(id, cmd, msg)
                if type(msg) == "table" then
                  note("recv " .. cmd .. " " .. msg.n .. " " .. msg.text .. " " .. #msg.list)
                  lastMsg = msg
                else
                  note("raw " .. cmd .. " " .. #msg)
                end
              end)
            assert(net:RegisterLuaProtocal(schema))
            assert(net:RegisterLuaProtocal(7, "t.Hello"))
            """);
    }

    public void Dispose()
    {
        // The manager stops while the Lua state that holds its handlers still exists.
        NetManager.Instance.Stop();
        _peer.Dispose();
        _host.Dispose();
    }

    /// <summary>Steps NetManager.Update from Lua until <paramref name="count"/> events were noted.</summary>
    string[] PumpUntil(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Convert.ToInt64(_host.Eval("net:Update() return #events")) < count && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // An event that never came reads as an empty string, so a timeout shows up as a mismatch
        // in the caller's assertion.
        return Enumerable.Range(1, count).Select(i => (string)_host.Eval($"return events[{i}] or ''")!).ToArray();
    }

    int Connect()
    {
        var id = Convert.ToInt32(_host.Eval("return net:Connect('127.0.0.1', port)"));
        Assert.True(id > 0);
        return id;
    }

    [Fact]
    public void A_table_sent_from_Lua_arrives_in_the_protocol_buffers_wire_format()
    {
        Connect();
        Assert.Equal(true, _host.Eval("return net:SendLuaProtocal(1, 7, { n = 150, text = 'hi', list = { 1, 2 } })"));
        var frame = _peer.Next();
        Assert.NotNull(frame);
        Assert.Equal(7u, frame.Value.Cmd);
        // Tag 08 is followed by 96 01, the varint for 150 (0x16 + 1 × 128). Then come 12 with
        // length 2 and the text, and 1A with length 2 and the list in packed form.
        Assert.Equal(new byte[] { 0x08, 0x96, 0x01, 0x12, 0x02, (byte)'h', (byte)'i', 0x1A, 0x02, 0x01, 0x02 }, frame.Value.Payload);
    }

    [Fact]
    public void Frames_reach_the_receive_handler_inside_Update_as_tables_or_raw_strings_and_a_reused_table_is_refilled()
    {
        Connect();
        _peer.Send(7, new byte[] { 0x08, 0x05, 0x12, 0x01, (byte)'a' });
        // No type is bound to command 9, so the handler gets the three bytes as a string. The
        // frame before it has no list field, which must decode as an empty table and not as nil.
        _peer.Send(9, new byte[] { 1, 2, 3 });
        Assert.Equal(new[] { "recv 7 5 a 0", "raw 9 3" }, PumpUntil(2));

        // The variable first keeps a reference to the returned table, so rawequal below can prove
        // that the next decode filled that same table rather than a new one.
        _host.Eval("first = lastMsg net:ReuseProtocal(lastMsg)");
        _peer.Send(7, new byte[] { 0x08, 0x06, 0x12, 0x01, (byte)'b', 0x1A, 0x01, 0x04 });
        Assert.Equal("recv 7 6 b 1", PumpUntil(3)[2]);
        Assert.Equal(true, _host.Eval("return rawequal(first, lastMsg)"));
    }

    [Fact]
    public void An_asynchronous_connect_and_the_peer_closing_reach_the_handlers()
    {
        // The call returns a positive id at once, while the outcome comes through the connect
        // handler, where 0 means success.
        Assert.True(Convert.ToInt64(_host.Eval("return net:ConnectAsyn('127.0.0.1', port, 5000)")) > 0);
        Assert.Equal("connect 0", PumpUntil(1)[0]);
        Assert.NotNull(_host.Eval("return net:SendLuaProtocal(1, 7, { n = 1 })"));
        // Receiving a frame also proves that the peer has accepted the connection, so disposing it
        // next closes a live socket.
        Assert.NotNull(_peer.Next());
        _peer.Dispose();
        Assert.StartsWith("disconnect ", PumpUntil(2)[1]);
        Assert.Equal(false, _host.Eval("return net:SendLuaProtocal(1, 7, { n = 1 })"));
    }

    [Fact]
    public void A_failed_asynchronous_connect_reports_a_negative_result()
    {
        // Binding to port 0 yields a free port, and stopping the listener makes it one where a
        // connection should be refused.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        _host.Eval($"net:ConnectAsyn('127.0.0.1', {port}, 5000)");
        Assert.StartsWith("connect -", PumpUntil(1)[0]);
    }

    /// <summary>
    /// Calling with a dot instead of a colon puts the first argument (a number, a string or a
    /// table) where the manager is expected.
    /// </summary>
    [Theory]
    [InlineData("net.SendLuaProtocal(1, 7, {})", "expected a NetManager")]
    [InlineData("net.RegisterLuaProtocal('message X {}')", "expected a NetManager")]
    [InlineData("net.ReuseProtocal({})", "expected a NetManager")]
    public void Script_mistakes_are_script_errors(string call, string fragment)
    {
        Connect();
        // The script returns nil when the call unexpectedly succeeds, which the null check below
        // reports.
        var message = (string?)_host.Eval($"local ok, err = pcall(function() {call} end) return not ok and tostring(err) or nil");
        Assert.NotNull(message);
        Assert.Contains(fragment, message);
    }

    /// <summary>
    /// The cases are a wrong scalar, a wrong element inside a list and a command with no bound
    /// type. The log has to name the field or the command.
    /// </summary>
    [Theory]
    [InlineData("{ n = 'nope' }", 7, "'n'")]
    [InlineData("{ n = 1, list = { 1, 'two' } }", 7, "list")]
    [InlineData("{ n = 1 }", 99, "99")]
    public void A_table_that_does_not_fit_its_message_type_gives_false_and_a_logged_field_path(string table, int cmd, string fragment)
    {
        Connect();
        Assert.Equal(false, _host.Eval($"return net:SendLuaProtocal(1, {cmd}, {table})"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("SendLuaProtocal") && e.Contains(fragment));
    }

    [Fact]
    public void A_schema_that_does_not_parse_gives_false_and_a_logged_reason()
    {
        Assert.Equal(false, _host.Eval("return net:RegisterLuaProtocal('message {')"));
        // This schema is well formed, but the type name is unknown, so binding a command to it
        // must fail too.
        Assert.Equal(false, _host.Eval("return net:RegisterLuaProtocal(8, 't.Missing')"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("RegisterLuaProtocal"));
        Assert.Equal(false, _host.Eval("return net:SendLuaProtocal(1, 7, { n = 1 })")); // not connected
    }

    [Fact]
    public void Protocol_calls_work_inside_a_Lua_coroutine()
    {
        Connect();
        // A coroutine runs on its own Lua thread, so the binding is called with a state other than
        // the main one. Command 8 is bound before the yield and used after it.
        _host.Eval("""
            local co = coroutine.create(function()
              assert(net:RegisterLuaProtocal(8, "t.Hello"))
              coroutine.yield()
              sent = net:SendLuaProtocal(1, 8, { n = 3, text = "co" })
            end)
            assert(coroutine.resume(co))
            assert(coroutine.resume(co))
            """);
        Assert.Equal(true, _host.Global("sent"));
        var frame = _peer.Next();
        Assert.Equal(8u, frame!.Value.Cmd);
        // The unset list adds no bytes at all.
        Assert.Equal(new byte[] { 0x08, 0x03, 0x12, 0x02, (byte)'c', (byte)'o' }, frame.Value.Payload);
    }

    [Fact]
    public void The_handle_and_the_instance_are_what_scripts_see()
    {
        Assert.Equal(true, _host.Eval("return net.NetPtr ~= 0 and net == VorskClient.NetManager.GetInstance()"));
        // The second value from pcall is the error text, which must name the read-only property.
        Assert.Contains("cannot set 'NetPtr'", (string?)_host.Eval("return select(2, pcall(function() net.NetPtr = 1 end))"));
    }
}
