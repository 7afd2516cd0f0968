/*
 * Listens on a loopback port, hands accepted sockets to the test and reads or writes frames on
 * them with blocking calls. Waits end after ten seconds, so a missing connection or frame fails
 * the test instead of hanging it. Accepted sockets belong to the caller; Dispose stops just the
 * listener.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Vorsk.Core.Net;

namespace Vorsk.Core.Tests.Net;

/// <summary>A real TCP server on 127.0.0.1 that tests drive byte by byte, playing the game server.</summary>
public sealed class NetTestPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public NetTestPeer() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var task = listener.AcceptSocketAsync();
        if (!task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no connection arrived");
        task.Result.ReceiveTimeout = 10_000;
        return task.Result;
    }

    public static (uint cmd, byte[] payload) ReadFrame(Socket socket)
    {
        var header = ReadExactly(socket, 8);
        uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
        uint cmd = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4));
        // The length counts the four bytes of the cmd but not itself: a length of 7 means 3 bytes
        // of payload.
        return (cmd, ReadExactly(socket, (int)length - 4));
    }

    static byte[] ReadExactly(Socket socket, int count)
    {
        var data = new byte[count];
        int read = 0;
        while (read < count)
        {
            // TCP may deliver fewer bytes than asked for; 0 means the other side has closed.
            int n = socket.Receive(data, read, count - read, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"stream ended after {read} of {count} bytes");
            read += n;
        }
        return data;
    }

    public static void SendFrame(Socket socket, uint cmd, byte[] payload) => socket.Send(NetFrame.Build(cmd, payload));

    public void Dispose() => listener.Stop();
}
