using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Threading.Channels;
using Vorsk.Core.Net;

namespace Vorsk.Core.Voice;

/// <summary>
/// The voice engine's TCP connection to the voice server. Connecting, reading and writing run on the thread pool;
/// frames that arrive wait in <see cref="TryReceive"/>'s queue until the main thread polls, and frames handed to
/// <see cref="Send"/> before the connection is up go out once it is. A refused or dropped connection shows as
/// <see cref="IsClosed"/>; frames sent after that are dropped.
/// </summary>
public sealed class VoiceConnection : IDisposable
{
    readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly ConcurrentQueue<(uint Cmd, byte[] Payload)> _incoming = new();
    readonly CancellationTokenSource _stop = new();
    readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    volatile bool _closed;

    public VoiceConnection(string host, int port)
    {
        Host = host;
        Port = port;
        _ = Run();
    }

    public string Host { get; }
    public int Port { get; }

    /// <summary>The connection failed or ended; nothing more will arrive after the queued frames.</summary>
    public bool IsClosed => _closed;

    /// <summary>Why it closed, for the log.</summary>
    public string CloseReason { get; private set; } = string.Empty;

    public void Send(byte[] frame)
    {
        if (!_closed) _outgoing.Writer.TryWrite(frame);
    }

    public bool TryReceive(out uint cmd, out byte[] payload)
    {
        if (_incoming.TryDequeue(out var item))
        {
            (cmd, payload) = item;
            return true;
        }
        cmd = 0;
        payload = Array.Empty<byte>();
        return false;
    }

    async Task Run()
    {
        try
        {
            await _socket.ConnectAsync(Host, Port, _stop.Token).ConfigureAwait(false);
            var writer = WriteLoop();
            await ReadLoop().ConfigureAwait(false);
            await writer.ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            Close(e is SocketException s ? s.SocketErrorCode.ToString() : "closed");
        }
    }

    async Task ReadLoop()
    {
        using var frames = new FrameAssembler(VoiceCmd.MaxMessageBytes + 1024);
        while (true)
        {
            int count = await _socket.ReceiveAsync(frames.GetReceiveMemory(), SocketFlags.None, _stop.Token).ConfigureAwait(false);
            if (count == 0)
            {
                Close("closed by the server");
                return;
            }
            frames.Commit(count);
            FrameStatus status;
            while ((status = frames.TryReadFrame(out uint cmd, out var payload)) == FrameStatus.Frame) _incoming.Enqueue((cmd, payload.ToArray()));
            if (status is FrameStatus.TooLarge or FrameStatus.Malformed)
            {
                Close("bad frame from the server");
                return;
            }
        }
    }

    async Task WriteLoop()
    {
        try
        {
            while (await _outgoing.Reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
                while (_outgoing.Reader.TryRead(out var frame)) await _socket.SendAsync(frame, SocketFlags.None, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or ChannelClosedException)
        {
            Close("send failed");
        }
    }

    void Close(string reason)
    {
        if (_closed) return;
        CloseReason = reason;
        _closed = true;
        _outgoing.Writer.TryComplete();
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Close("closed");
        _stop.Cancel();
        _socket.Dispose();
    }
}
