using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Core.Net;

/// <summary>
/// An <see cref="INetEventHandler"/> for C# users: frames of bound cmds arrive decoded as
/// <see cref="ProtoMessage"/>s. One message object per type is decoded into again and again, so copy what
/// must outlive the call.
/// </summary>
public abstract class MessageNetHandler : INetEventHandler
{
    readonly Dictionary<ProtoMessageType, ProtoMessage> reused = new();
    readonly ProtoMessageSink sink = new();

    public virtual void OnConnect(int id, int result) { }

    public virtual void OnDisconnect(int id, int reason) { }

    /// <summary>A frame of a bound cmd, decoded.</summary>
    protected abstract void OnMessage(int id, uint cmd, ProtoMessage message);

    /// <summary>A frame of a cmd with no message type.</summary>
    protected virtual void OnRawFrame(int id, uint cmd, ReadOnlySpan<byte> payload) { }

    /// <summary>Called with the reason when a payload does not decode (the connection is then dropped).</summary>
    protected virtual void OnDecodeError(int id, uint cmd, string error) { }

    public bool OnReceive(int id, uint cmd, ReadOnlySpan<byte> payload, ProtoMessageType? messageType)
    {
        if (messageType == null)
        {
            OnRawFrame(id, cmd, payload);
            return true;
        }
        if (!reused.TryGetValue(messageType, out var message))
            reused[messageType] = message = new ProtoMessage(messageType);
        if (!ProtoDecoder.TryDecode(messageType, payload, sink.Reset(message), out var error))
        {
            OnDecodeError(id, cmd, error!);
            return false;
        }
        OnMessage(id, cmd, message);
        return true;
    }
}
