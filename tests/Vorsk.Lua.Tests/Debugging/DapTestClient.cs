/*
 * Speaks the debug adapter protocol from the client's side, so that a test can drive the debugger
 * one step at a time. Send numbers a request, writes it to the socket and blocks until the
 * response carrying that number arrives; Ask also requires success. A background thread turns the
 * byte stream into messages and queues them, and the waiting methods take them off on the caller's
 * thread. A message that does not fit the current wait is set aside, so an event that arrives
 * ahead of a response is still there for a later WaitEvent.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Vorsk.Lua.Tests.Debugging;

/// <summary>A debug adapter protocol client over a real socket, the way an editor talks to the debugger.</summary>
public sealed class DapTestClient : IDisposable
{
    /// <summary>A guard against a hung debugger, not a measure of speed.</summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    readonly TcpClient _client;
    readonly NetworkStream _stream;
    readonly BlockingCollection<JsonObject> _incoming = new();
    /// <summary>
    /// Messages taken off the queue that matched no wait so far, in order of arrival. The reader
    /// thread does not touch this list and it has no lock, so a client must be used from one thread
    /// at a time.
    /// </summary>
    readonly List<JsonObject> _unclaimed = new();
    int _seq;

    public DapTestClient(int port)
    {
        _client = new TcpClient("127.0.0.1", port);
        _stream = _client.GetStream();
        new Thread(Read) { IsBackground = true }.Start();
    }

    /// <summary>Sends a request and returns its response (success or not).</summary>
    public JsonObject Send(string command, JsonObject? arguments = null)
    {
        int seq = ++_seq;
        var message = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command };
        if (arguments is not null) message["arguments"] = arguments;
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        // The header gives the body's length in bytes, so the body is encoded before the header
        // can be written.
        _stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
        _stream.Write(body);
        return Wait(m => m["type"]?.GetValue<string>() == "response" && m["request_seq"]?.GetValue<int>() == seq, "response to " + command);
    }

    /// <summary>Sends a request that must succeed and returns the response's body.</summary>
    public JsonObject Ask(string command, JsonObject? arguments = null)
    {
        var response = Send(command, arguments);
        Assert.True(response["success"]!.GetValue<bool>(), $"{command} failed: {response["message"]}");
        return response["body"] as JsonObject ?? new JsonObject();
    }

    /// <summary>
    /// Uses up the oldest untaken event of that name, so two stops need two calls. An event without
    /// a body gives an empty object.
    /// </summary>
    public JsonObject WaitEvent(string name) =>
        Wait(m => m["type"]?.GetValue<string>() == "event" && m["event"]?.GetValue<string>() == name, name + " event")["body"] as JsonObject ?? new JsonObject();

    /// <summary>True when an event of that name arrived and was not yet taken.</summary>
    public bool HasEvent(string name)
    {
        while (_incoming.TryTake(out var m)) _unclaimed.Add(m);
        // The event stays in the list for a later WaitEvent. False means only that none has
        // arrived yet.
        return _unclaimed.Any(m => m["type"]?.GetValue<string>() == "event" && m["event"]?.GetValue<string>() == name);
    }

    /// <summary>
    /// Searches the messages set aside first, since the wanted one may have come during an earlier
    /// wait and will not pass through the queue again.
    /// </summary>
    JsonObject Wait(Func<JsonObject, bool> match, string what)
    {
        var found = _unclaimed.FirstOrDefault(match);
        if (found is not null)
        {
            _unclaimed.Remove(found);
            return found;
        }
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            // The short timeout brings the loop back to check the deadline even when nothing
            // arrives.
            if (!_incoming.TryTake(out var message, TimeSpan.FromSeconds(1))) continue;
            if (match(message)) return message;
            _unclaimed.Add(message);
        }
        throw new TimeoutException($"no {what}; got: " + string.Join("\n", _unclaimed.Select(m => m.ToJsonString())));
    }

    /// <summary>
    /// Runs on the background thread until the stream ends. Dispose closes the socket under a
    /// blocked read, and the empty catches turn that into a normal end of the thread.
    /// </summary>
    void Read()
    {
        try
        {
            while (true)
            {
                int length = -1;
                var line = new StringBuilder();
                while (true)
                {
                    int b = _stream.ReadByte();
                    if (b < 0) return;
                    if (b == '\r') continue;
                    if (b != '\n')
                    {
                        line.Append((char)b);
                        continue;
                    }
                    // With every CR dropped, the blank line that ends the header shows up as a
                    // line of length zero.
                    if (line.Length == 0) break;
                    var text = line.ToString();
                    if (text.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(text[15..].Trim());
                    line.Clear();
                }
                var body = new byte[length];
                // One read may return only part of a body. Reading exactly its length leaves the
                // stream at the next header.
                _stream.ReadExactly(body);
                _incoming.Add((JsonObject)JsonNode.Parse(body)!);
            }
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => _client.Dispose();
}
