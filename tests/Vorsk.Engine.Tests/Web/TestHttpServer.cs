/*
 * Serves real HTTP on the loopback address for tests of web code. The constructor picks a port,
 * starts listening and runs AcceptLoop in the background, which hands each request to the handler
 * and goes straight back to accepting, so a slow handler does not hold up other requests. Dispose
 * stops the listener, and that ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Vorsk.Engine.Tests.Web;

/// <summary>An HttpListener on a free 127.0.0.1 port; each request goes to the handler on its own task.</summary>
public sealed class TestHttpServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Func<HttpListenerContext, Task> _handler;
    readonly Task _loop;

    public TestHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is needed as a number for the
        // listener's prefix.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending call throw, which is the normal way out of
            // the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                // A failing handler becomes a 500 where the status can still be set, and closing
                // the response in the finally block keeps the client from waiting for more.
                try { await _handler(context); }
                catch (Exception) { try { context.Response.StatusCode = 500; } catch (Exception) { } }
                finally { try { context.Response.Close(); } catch (Exception) { } }
            });
        }
    }

    public static async Task Reply(HttpListenerContext context, int status, byte[] body, string contentType = "application/octet-stream")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // Must be set before the body is written, as the headers go out with the first write.
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
