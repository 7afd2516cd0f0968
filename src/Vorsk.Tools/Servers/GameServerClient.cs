using System.Collections.Concurrent;
using Vorsk.Core.Net;
using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Tools.Servers;

/// <summary>
/// A C# client of the development game server over <see cref="NetworkCore"/>, for tests and load runs:
/// game.proto bound to its cmds, received messages kept as (connection, cmd, plain values) in arrival order.
/// Several connections share one network object; the caller pumps <see cref="Update"/>.
/// </summary>
public sealed class GameServerClient : MessageNetHandler, IDisposable
{
    readonly Thread loop;

    public GameServerClient()
    {
        Network.Schema.Add(GameCmd.ProtoText);
        foreach (var (cmd, name) in GameCmd.MessageTypes) Network.BindProtocol(cmd, name);
        Network.Handler = this;
        Network.Start();
        loop = new Thread(Network.RunLoop) { IsBackground = true, Name = "game client network" };
        loop.Start();
    }

    public NetworkCore Network { get; } = new();

    /// <summary>A received message: its fields copied to plain values (nested messages as dictionaries).</summary>
    public sealed record Received(int Connection, uint Cmd, IReadOnlyDictionary<string, object?> Fields);

    public ConcurrentQueue<Received> Messages { get; } = new();

    /// <summary>When set, messages go here instead of <see cref="Messages"/> (no copying kept).</summary>
    public Action<int, uint, ProtoMessage>? OnMessageReceived { get; set; }

    public ConcurrentQueue<(int id, int reason)> Disconnects { get; } = new();

    public int Connect(int port) => Network.Connect("127.0.0.1", (uint)port);

    public bool Send(int connection, uint cmd, params (string name, object? value)[] fields) =>
        Network.Send(connection, cmd, new ProtoMessage(Network.FindProtocol(cmd)!).With(fields));

    public int Update() => Network.Update();

    /// <summary>Pumps until a message matching <paramref name="match"/> arrived on <paramref name="connection"/>; consumes and returns it.</summary>
    public Received WaitFor(int connection, uint cmd, Func<Received, bool>? match = null, int timeoutMs = 10_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            Update();
            foreach (var m in Messages)
            {
                if (m.Connection == connection && m.Cmd == cmd && (match == null || match(m)))
                {
                    Remove(m);
                    return m;
                }
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no cmd {cmd} arrived on connection {connection}");
            Thread.Sleep(1);
        }
    }

    void Remove(Received item)
    {
        var rest = Messages.Where(m => !ReferenceEquals(m, item)).ToList();
        Messages.Clear();
        foreach (var m in rest) Messages.Enqueue(m);
    }

    protected override void OnMessage(int id, uint cmd, ProtoMessage message)
    {
        if (OnMessageReceived != null) OnMessageReceived(id, cmd, message);
        else Messages.Enqueue(new Received(id, cmd, Copy(message)));
    }

    public override void OnDisconnect(int id, int reason) => Disconnects.Enqueue((id, reason));

    static Dictionary<string, object?> Copy(ProtoMessage message)
    {
        var fields = new Dictionary<string, object?>();
        foreach (var field in message.Type.Fields)
        {
            var value = message.Get(field).ToObject();
            fields[field.Name] = value switch
            {
                ProtoMessage nested => Copy(nested),
                ProtoList list => Enumerable.Range(0, list.Count).Select(i => list[i].ToObject() is ProtoMessage m ? Copy(m) : list[i].ToObject()).ToList(),
                _ => value,
            };
        }
        return fields;
    }

    public void Dispose()
    {
        Network.StopLoop();
        loop.Join(TimeSpan.FromSeconds(5));
        Network.Dispose();
    }
}
