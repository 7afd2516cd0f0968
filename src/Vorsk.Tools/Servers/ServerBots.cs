namespace Vorsk.Tools.Servers;

/// <summary>
/// Players played by the development server itself, for crowds: each logs in as "bot N" over a real connection,
/// enters a map near a centre and wanders there, a step every half second. What they are told is dropped.
/// </summary>
public sealed class ServerBots : IAsyncDisposable
{
    readonly GameServerClient client = new();
    readonly CancellationTokenSource stopping = new();
    readonly Task walking;

    ServerBots(int port, int count, int mapId, int centreX, int centreY, int radius, int seed)
    {
        // Nothing the bots hear is kept: a crowd would otherwise fill the queue of received messages.
        client.OnMessageReceived = (_, _, _) => { };
        walking = Task.Run(() => Walk(port, count, mapId, centreX, centreY, radius, new Random(seed)));
    }

    /// <summary>Starts <paramref name="count"/> bots on the server at <paramref name="port"/>.</summary>
    public static ServerBots Start(int port, int count, int mapId = 1, int centreX = 2000, int centreY = 2000, int radius = 300, int seed = 1) =>
        new(port, count, mapId, centreX, centreY, radius, seed);

    /// <summary>Bots whose connection is open now.</summary>
    public int Connected { get; private set; }

    async Task Walk(int port, int count, int mapId, int centreX, int centreY, int radius, Random dice)
    {
        var bots = new List<(int Connection, double X, double Y, double Heading)>();
        for (int i = 0; i < count; i++)
        {
            int connection = client.Connect(port);
            if (connection <= 0) continue;
            double x = centreX + (dice.NextDouble() * 2 - 1) * radius, y = centreY + (dice.NextDouble() * 2 - 1) * radius;
            bots.Add((connection, x, y, dice.NextDouble() * 2 * Math.PI));
        }
        // The network connects in the background: sends wait in its queue until then.
        foreach (var (connection, x, y, _) in bots)
        {
            client.Send(connection, GameCmd.LoginReq, ("account", $"bot{connection}"), ("name", $"bot {connection}"));
            client.Send(connection, GameCmd.EnterMapReq, ("map_id", mapId), ("x", (int)x), ("y", (int)y));
        }
        Connected = bots.Count;
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                client.Update();
                for (int i = 0; i < bots.Count; i++)
                {
                    var (connection, x, y, heading) = bots[i];
                    heading += (dice.NextDouble() - 0.5) * 0.8;
                    x += Math.Cos(heading) * 25;
                    y += Math.Sin(heading) * 25;
                    // Turn back towards the centre at the edge of the crowd's circle.
                    if ((x - centreX) * (x - centreX) + (y - centreY) * (y - centreY) > (double)radius * radius)
                        heading = Math.Atan2(centreY - y, centreX - x);
                    bots[i] = (connection, x, y, heading);
                    client.Send(connection, GameCmd.MoveReq, ("x", (int)x), ("y", (int)y));
                }
                await Task.Delay(500, stopping.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        try { await walking.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        client.Dispose();
        stopping.Dispose();
    }
}
