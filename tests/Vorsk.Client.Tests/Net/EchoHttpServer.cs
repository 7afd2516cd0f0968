using System.Net;
using System.Net.Sockets;

namespace Vorsk.Client.Tests.Net;

/// <summary>
/// An <see cref="HttpListener"/> on 127.0.0.1 for the HTTP request tests. "/body/{name}" answers with the
/// registered bytes, "/raw..." with the request target exactly as it arrived, "/gzip-bomb" with a small gzip
/// body that inflates to 256 MiB, "/echo" answers with the method, the content type and the request body, anything else
/// with 404.
/// </summary>
public sealed class EchoHttpServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, byte[]> _bodies = new();
    readonly Task _loop;

    public EchoHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>256 MiB of zeros, gzip-compressed to a few hundred KiB.</summary>
    static readonly Lazy<byte[]> GzipBomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (int i = 0; i < 256; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Body(string name, byte[] bytes)
    {
        lock (_bodies) _bodies[name] = bytes;
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using var response = context.Response;
            var path = context.Request.Url!.AbsolutePath;
            byte[]? body = null;
            if (path.StartsWith("/body/"))
                lock (_bodies) _bodies.TryGetValue(path["/body/".Length..], out body);
            else if (path.StartsWith("/raw"))
                body = System.Text.Encoding.UTF8.GetBytes(context.Request.RawUrl ?? "");
            else if (path == "/gzip-bomb")
            {
                response.AddHeader("Content-Encoding", "gzip");
                body = GzipBomb.Value;
            }
            else if (path == "/echo")
            {
                using var reader = new StreamReader(context.Request.InputStream);
                var text = context.Request.HttpMethod + "|" + (context.Request.ContentType ?? "") + "|" + await reader.ReadToEndAsync();
                body = System.Text.Encoding.UTF8.GetBytes(text);
            }
            if (body is null)
            {
                response.StatusCode = 404;
                continue;
            }
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(5000);
    }
}
