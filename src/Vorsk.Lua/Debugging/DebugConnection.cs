using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Vorsk.Lua.Debugging;

/// <summary>
/// One client of the debug adapter protocol on a socket: messages are JSON bodies after a
/// <c>Content-Length: N</c> header and a blank line. Once started, a reader thread hands every message it parses to
/// the receiver; <see cref="Send"/> may be called from any thread.
/// </summary>
internal sealed class DebugConnection : IDisposable
{
    /// <summary>A message larger than this ends the connection rather than the process's memory.</summary>
    const int MaxMessageBytes = 16 * 1024 * 1024;

    readonly TcpClient _client;
    readonly NetworkStream _stream;
    readonly object _writeLock = new();
    readonly Thread _reader;
    int _seq;
    volatile bool _closed;

    public DebugConnection(TcpClient client, Action<JsonObject> received, Action closed)
    {
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        _reader = new Thread(() => Read(received, closed)) { IsBackground = true, Name = "Lua debug adapter reader" };
    }

    /// <summary>Starts reading; called once the connection is where replies are sent from.</summary>
    public void Start() => _reader.Start();

    public bool IsClosed => _closed;

    public void Send(JsonObject message)
    {
        if (_closed) return;
        lock (_writeLock)
        {
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                _stream.Write(header);
                _stream.Write(body);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                _closed = true;
            }
        }
    }

    void Read(Action<JsonObject> received, Action closed)
    {
        try
        {
            while (!_closed)
            {
                int length = ReadHeader();
                if (length < 0) break;
                var body = new byte[length];
                int got = 0;
                while (got < length)
                {
                    int n = _stream.Read(body, got, length - got);
                    if (n <= 0) return;
                    got += n;
                }
                JsonNode? node;
                try
                {
                    node = JsonNode.Parse(body);
                }
                catch (System.Text.Json.JsonException)
                {
                    continue;
                }
                if (node is JsonObject message) received(message);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
        finally
        {
            _closed = true;
            closed();
        }
    }

    /// <summary>Reads header lines up to the blank one; the content length, or -1 at the end of the stream or on a bad header.</summary>
    int ReadHeader()
    {
        int length = -1;
        var line = new StringBuilder();
        while (true)
        {
            int b = _stream.ReadByte();
            if (b < 0) return -1;
            if (b == '\n')
            {
                var text = line.ToString().TrimEnd('\r');
                line.Clear();
                if (text.Length == 0)
                {
                    if (length >= 0) return length;
                    continue;
                }
                int colon = text.IndexOf(':');
                if (colon > 0 && text[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    if (!int.TryParse(text[(colon + 1)..].Trim(), out length) || length < 0 || length > MaxMessageBytes) return -1;
                }
                continue;
            }
            if (line.Length > 1024) return -1;
            line.Append((char)b);
        }
    }

    public void Dispose()
    {
        _closed = true;
        try
        {
            _client.Client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _client.Dispose();
    }
}
