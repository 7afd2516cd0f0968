using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vorsk.Client.Tests.Net;

/// <summary>
/// A raw TCP peer on 127.0.0.1 that accepts one connection at a time and records every frame it receives
/// (u32 length big-endian, u32 cmd big-endian, payload). It can send frames back.
/// </summary>
public sealed class FramePeer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Thread _thread;
    volatile Socket? _client;
    volatile bool _stopping;
    readonly ManualResetEventSlim _accepted = new();

    public FramePeer()
    {
        _listener.Start();
        _thread = new Thread(AcceptAndRead) { IsBackground = true, Name = "test frame peer" };
        _thread.Start();
    }

    public uint Port => (uint)((IPEndPoint)_listener.LocalEndpoint).Port;

    public BlockingCollection<(uint Cmd, byte[] Payload)> Frames { get; } = new();

    /// <summary>Set once the connected client has closed (read 0).</summary>
    public ManualResetEventSlim PeerClosed { get; } = new();

    public void Send(uint cmd, byte[] payload)
    {
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(4 + payload.Length));
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(4), cmd);
        payload.CopyTo(frame, 8);
        // The client's connect returns once the kernel queued the connection; the accept may still be on its way.
        if (!_accepted.Wait(10_000)) throw new TimeoutException("No client connected to the frame peer.");
        _client!.Send(frame);
    }

    /// <summary>The next frame, or null when none came within <paramref name="timeoutMs"/>.</summary>
    public (uint Cmd, byte[] Payload)? Next(int timeoutMs = 10_000) =>
        Frames.TryTake(out var f, timeoutMs) ? f : null;

    void AcceptAndRead()
    {
        try
        {
            while (!_stopping)
            {
                using var client = _listener.AcceptSocket();
                _client = client;
                PeerClosed.Reset();
                _accepted.Set();
                var header = new byte[8];
                while (ReadExactly(client, header))
                {
                    int length = (int)BinaryPrimitives.ReadUInt32BigEndian(header);
                    var payload = new byte[length - 4];
                    if (!ReadExactly(client, payload)) break;
                    Frames.Add((BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)), payload));
                }
                _accepted.Reset();
                PeerClosed.Set();
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    static bool ReadExactly(Socket socket, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        _listener.Stop();
        try { _client?.Dispose(); } catch (ObjectDisposedException) { }
        _thread.Join(5000);
    }
}
