using System.Net.Sockets;
using System.Text;

namespace Vorsk.Core.Tests.Download;

/// <summary>Well-behaved and misbehaving answers for <see cref="ScriptedHttpServer"/>.</summary>
public static class Replies
{
    static Task Head(NetworkStream stream, string status, params string[] headers)
    {
        var text = new StringBuilder($"HTTP/1.1 {status}\r\nConnection: close\r\n");
        foreach (var h in headers) text.Append(h).Append("\r\n");
        text.Append("\r\n");
        return stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString())).AsTask();
    }

    /// <summary>The file, honouring "Range: bytes=N-" with 206 when <paramref name="ranges"/> is true.</summary>
    public static Reply File(byte[] body, bool ranges = true) => async (request, stream, _) =>
    {
        if (ranges && request.RangeStart is { } start)
        {
            if (start >= body.Length)
            {
                await Head(stream, "416 Range Not Satisfiable", $"Content-Range: bytes */{body.Length}", "Content-Length: 0");
                return;
            }
            await Head(stream, "206 Partial Content", $"Content-Range: bytes {start}-{body.Length - 1}/{body.Length}",
                $"Content-Length: {body.Length - start}");
            await stream.WriteAsync(body.AsMemory((int)start));
            return;
        }
        await Head(stream, "200 OK", $"Content-Length: {body.Length}");
        await stream.WriteAsync(body);
    };

    public static Reply Status(int code) => async (_, stream, _) =>
        await Head(stream, $"{code} Scripted", "Content-Length: 0");

    /// <summary>Announces the whole file, sends the first <paramref name="sent"/> bytes and hangs up.</summary>
    public static Reply CloseAfter(byte[] body, int sent) => async (_, stream, _) =>
    {
        await Head(stream, "200 OK", $"Content-Length: {body.Length}");
        await stream.WriteAsync(body.AsMemory(0, sent));
    };

    /// <summary>Announces the whole file, sends <paramref name="sent"/> bytes, then sends nothing more until the client leaves.</summary>
    public static Reply StallAfter(ScriptedHttpServer server, byte[] body, int sent) => async (_, stream, shutdown) =>
    {
        await Head(stream, "200 OK", $"Content-Length: {body.Length}");
        await stream.WriteAsync(body.AsMemory(0, sent));
        await stream.FlushAsync();
        await server.WaitForClientToLeave(stream, shutdown);
    };

    /// <summary>No Content-Length: the body is whatever comes until the server closes.</summary>
    public static Reply Unframed(byte[] body) => async (_, stream, _) =>
    {
        await Head(stream, "200 OK");
        await stream.WriteAsync(body);
    };

    /// <summary>The first request gets <paramref name="first"/>, every later one <paramref name="rest"/>.</summary>
    public static Reply Then(Reply first, Reply rest)
    {
        int calls = 0;
        return (request, stream, shutdown) =>
            Interlocked.Increment(ref calls) == 1 ? first(request, stream, shutdown) : rest(request, stream, shutdown);
    }
}
