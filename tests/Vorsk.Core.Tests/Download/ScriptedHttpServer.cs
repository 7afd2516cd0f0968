using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorsk.Core.Tests.Download;

/// <summary>One request as the server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, long? RangeStart);

/// <summary>Writes the whole answer to one request; the server closes the connection afterwards.</summary>
public delegate Task Reply(SeenRequest request, NetworkStream stream, CancellationToken shutdown);

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 over a raw TcpListener, so a test controls every byte: each path answers
/// with a scripted <see cref="Reply"/>, one request per connection ("Connection: close"). Unknown paths get 404.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _shutdown = new();
    readonly ConcurrentDictionary<string, Reply> _routes = new();
    readonly ConcurrentBag<Task> _connections = [];
    readonly Task _acceptLoop;

    public ScriptedHttpServer()
    {
        _listener.Start();
        _acceptLoop = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    /// <summary>Connections whose client went away while a reply was still waiting to send more.</summary>
    public int AbortedByClient;

    public void Route(string path, Reply reply) => _routes[path] = reply;

    async Task AcceptLoop()
    {
        while (!_shutdown.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_shutdown.Token);
            }
            catch (Exception)
            {
                return;
            }
            _connections.Add(Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null) return;
                Requests.Enqueue(request);
                var reply = _routes.TryGetValue(request.Path, out var r) ? r : Replies.Status(404);
                await reply(request, stream, _shutdown.Token);
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client may hang up at any point; that is part of what tests provoke.
            }
        }
    }

    static async Task<SeenRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n"))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n");
        var first = lines[0].Split(' ');
        long? rangeStart = null;
        foreach (var line in lines.Skip(1))
        {
            if (!line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) continue;
            var value = line["Range:".Length..].Trim(); // bytes=N-
            rangeStart = long.Parse(value["bytes=".Length..].TrimEnd('-'));
        }
        return new SeenRequest(first[0], first[1], rangeStart);
    }

    /// <summary>Waits on the client: returns when it closes the connection, or at shutdown.</summary>
    internal async Task WaitForClientToLeave(NetworkStream stream, CancellationToken shutdown)
    {
        var sink = new byte[256];
        try
        {
            while (await stream.ReadAsync(sink, shutdown) > 0) { }
            Interlocked.Increment(ref AbortedByClient);
        }
        catch (IOException)
        {
            Interlocked.Increment(ref AbortedByClient);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _shutdown.Cancel();
        _listener.Stop();
        await _acceptLoop;
        await Task.WhenAll(_connections);
        _shutdown.Dispose();
    }
}
