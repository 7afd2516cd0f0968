using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Core.Net;

/// <summary>
/// Receives the events of a <see cref="NetworkCore"/>. Called only inside <see cref="NetworkCore.Update"/>,
/// on the thread that calls it, in the order the events happened per connection.
/// </summary>
public interface INetEventHandler
{
    /// <summary>An asynchronous connect finished: <paramref name="result"/> is <see cref="NetConnectResult.Connected"/> or a negative code.</summary>
    void OnConnect(int id, int result);

    /// <summary>A connection ended; <paramref name="reason"/> is a <see cref="NetDisconnectReason"/>.</summary>
    void OnDisconnect(int id, int reason);

    /// <summary>
    /// A frame arrived. <paramref name="messageType"/> is the type bound to <paramref name="cmd"/>, or null for
    /// a raw frame. <paramref name="payload"/> is valid only during the call. Return false when the payload
    /// does not decode: the connection is then dropped with <see cref="NetDisconnectReason.UndecodablePayload"/>.
    /// </summary>
    bool OnReceive(int id, uint cmd, ReadOnlySpan<byte> payload, ProtoMessageType? messageType);
}
