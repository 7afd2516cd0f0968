using System.Collections.Concurrent;
using Vorsk.Core.Net;
using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Core.Tests.Net;

/// <summary>Keeps every event it gets, and the thread it got it on.</summary>
public sealed class RecordingNetHandler : INetEventHandler
{
    public record Event(string Kind, int Id, int Code, uint Cmd, byte[] Payload, int ThreadId);

    public ConcurrentQueue<Event> Events { get; } = new();

    /// <summary>Decides whether a bound frame decodes; by default a real decode into a message.</summary>
    public Func<ProtoMessageType, byte[], bool> Decode { get; set; } = (type, data) =>
        ProtoDecoder.TryDecode(type, data, new ProtoMessageSink().Reset(new ProtoMessage(type)), out _);

    public void OnConnect(int id, int result) => Add("connect", id, result, 0, []);

    public void OnDisconnect(int id, int reason) => Add("disconnect", id, reason, 0, []);

    public bool OnReceive(int id, uint cmd, ReadOnlySpan<byte> payload, ProtoMessageType? messageType)
    {
        Add("frame", id, 0, cmd, payload.ToArray());
        return messageType == null || Decode(messageType, payload.ToArray());
    }

    void Add(string kind, int id, int code, uint cmd, byte[] payload) =>
        Events.Enqueue(new Event(kind, id, code, cmd, payload, Environment.CurrentManagedThreadId));

    public List<Event> Of(int id) => Events.Where(e => e.Id == id).ToList();
}
