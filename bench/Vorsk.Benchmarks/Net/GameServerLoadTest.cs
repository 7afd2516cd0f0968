/*
 * Puts a game server under a steady heartbeat load and measures round trips, losses and CPU time.
 * Run starts the server process, and RunAgainst connects the clients, waits until all are in the
 * map, then lets a sender thread emit heartbeats on a fixed schedule while the calling thread
 * keeps pumping the client. The message handler does the counting that the conditions given to
 * Pump poll. The first CPU readings come after the map entries, so connecting and logging in stay
 * out of the figures. The result is a process exit code, 0 for a pass.
 */
using System.Diagnostics;
using Vorsk.Core.Net.Protobuf;
using Vorsk.Tools.Servers;

namespace Vorsk.Benchmarks.Net;

/// <summary>
/// <c>dotnet run -c Release --project bench/Vorsk.Benchmarks -- load-test [--clients 500] [--seconds 30] [--rate 20]</c>:
/// starts <c>vorsk serve game</c> in its own process, logs in the clients over one <c>NetworkCore</c>, and has
/// each send <c>rate</c> heartbeat requests a second. Every answer must come back, in order, on its own
/// connection, with no disconnect. Prints the CPU time of the server process and of this (client) process
/// over the sending phase.
/// </summary>
public static class GameServerLoadTest
{
    public static int Run(string[] args)
    {
        int clients = Option(args, "--clients", 500), seconds = Option(args, "--seconds", 30), rate = Option(args, "--rate", 20);
        using var server = StartServer(out int port);
        try
        {
            return RunAgainst(server, port, clients, seconds, rate);
        }
        finally
        {
            // Disposing a Process only releases the handle, so the server must be killed here or
            // it would outlive a run that ended in an exception.
            if (!server.HasExited) server.Kill();
        }
    }

    static int RunAgainst(Process server, int port, int clients, int seconds, int rate)
    {
        using var client = new GameServerClient();
        // Last sequence number seen per client index. It starts at 0 and the sender numbers from
        // 1, so the first answer already fits the check.
        var expected = new long[clients + 1];
        var connectionIndex = new Dictionary<int, int>();
        long received = 0, reordered = 0, logins = 0, entered = 0;
        var rtts = new List<long>(clients * seconds * rate);
        var clock = Stopwatch.StartNew();
        client.OnMessageReceived = (id, cmd, message) =>
        {
            switch (cmd)
            {
                case GameCmd.LoginRsp:
                    logins++;
                    break;
                case GameCmd.EnterMapRsp:
                    entered++;
                    break;
                case GameCmd.HeartbeatRsp:
                    int index = connectionIndex[id];
                    long seq = message.GetInteger("seq");
                    // The last seen number is replaced even on a mismatch, so one gap counts once:
                    // answers 1, 2, 4, 5 give one count, at 4. A swapped pair counts more: 1, 3,
                    // 2, 4 gives three.
                    if (seq != expected[index] + 1) reordered++;
                    expected[index] = seq;
                    received++;
                    rtts.Add(clock.ElapsedMilliseconds - message.GetInteger("client_time"));
                    break;
            }
        };

        var ids = new int[clients];
        var random = new Random(1);
        for (int i = 0; i < clients; i++)
        {
            ids[i] = client.Connect(port);
            if (ids[i] <= 0) throw new InvalidOperationException($"client {i} could not connect: {ids[i]}");
            // The handler looks clients up by connection id, so this entry has to exist before the
            // first heartbeat answer arrives.
            connectionIndex[ids[i]] = i;
            client.Send(ids[i], GameCmd.LoginReq, ("name", "load" + i));
            // Sent without waiting for the login answer; the Pump below waits for the map answers
            // of all clients. The fixed seed gives each run the same positions.
            client.Send(ids[i], GameCmd.EnterMapReq, ("map_id", 1), ("x", random.Next(GameServer.MapWidth)), ("y", random.Next(GameServer.MapHeight)));
        }
        Pump(client, () => entered == clients, TimeSpan.FromSeconds(60), "every client in the map");

        var serverStart = ServerCpu(server);
        var clientStart = Process.GetCurrentProcess().TotalProcessorTime;
        long sent = 0;
        var sender = new Thread(() =>
        {
            var type = client.Network.FindProtocol(GameCmd.HeartbeatReq)!;
            var message = new ProtoMessage(type);
            var seqField = type.FindField("seq")!;
            var timeField = type.FindField("client_time")!;
            int ticks = seconds * rate;
            for (int tick = 0; tick < ticks; tick++)
            {
                // Due times are counted from the start of the phase, not from the previous tick,
                // so a late tick is caught up and the rate does not drift. At rate 20, tick 3 is
                // due at 150 ms.
                long due = (long)tick * 1000 / rate;
                while (clock.ElapsedMilliseconds - sendStart < due) Thread.Sleep(1);
                message.Set(seqField, ProtoValue.From((long)tick + 1));
                // Stamped once per tick for all clients, so a round trip also includes the time
                // the loop below needs to reach that client.
                message.Set(timeField, ProtoValue.From(clock.ElapsedMilliseconds));
                foreach (var id in ids)
                    if (client.Network.Send(id, GameCmd.HeartbeatReq, message)) Interlocked.Increment(ref sent);
            }
        }) { Name = "load sender" };
        // Must be set before the thread starts, because the sender measures its due times from it.
        sendStart = clock.ElapsedMilliseconds;
        sender.Start();
        long total = (long)clients * seconds * rate;
        // A disconnect ends the wait early and leads to a printed FAIL; answers that stay missing
        // without one end in Pump's TimeoutException.
        Pump(client, () => received >= total || !client.Disconnects.IsEmpty, TimeSpan.FromSeconds(seconds + 30), "every answer");
        // After a disconnect the sender still finishes its schedule. Joining makes the sent count
        // final before it is printed and compared.
        sender.Join();
        double elapsed = (clock.ElapsedMilliseconds - sendStart) / 1000.0;
        var serverCpu = ServerCpu(server) - serverStart;
        var clientCpu = Process.GetCurrentProcess().TotalProcessorTime - clientStart;

        rtts.Sort();
        Console.WriteLine($"clients {clients}, {rate} messages/s each for {seconds} s: sent {sent} of {total}, answered {received}, " +
                          $"lost {sent - received}, out of order {reordered}, disconnects {client.Disconnects.Count}");
        // With 300,000 samples the 99th percentile is the sorted entry at index 297,000. The guard
        // keeps the indexing off an empty list.
        if (rtts.Count > 0)
            Console.WriteLine($"round trip ms: median {rtts[rtts.Count / 2]}, p99 {rtts[(int)(rtts.Count * 0.99)]}, max {rtts[^1]}");
        // CPU time over wall time: 6 s of CPU in a 30 s phase is 20% of a core, and several busy
        // threads can push it above 100%.
        Console.WriteLine($"sending phase {elapsed:F1} s; CPU time: server {serverCpu.TotalSeconds:F2} s ({serverCpu.TotalSeconds / elapsed * 100:F0}% of a core), " +
                          $"client {clientCpu.TotalSeconds:F2} s ({clientCpu.TotalSeconds / elapsed * 100:F0}% of a core)");
        bool ok = sent == total && received == total && reordered == 0 && client.Disconnects.IsEmpty;
        Console.WriteLine(ok ? "PASS" : "FAIL");
        return ok ? 0 : 1;
    }

    static long sendStart;

    static TimeSpan ServerCpu(Process server)
    {
        // Process caches what it has read, so without the refresh the second reading could repeat
        // the first.
        server.Refresh();
        return server.TotalProcessorTime;
    }

    /// <summary>
    /// Calls Update until the condition holds, sleeping 1 ms only when Update returned 0. The
    /// condition is tested before the deadline, so a wait that is already satisfied cannot time
    /// out.
    /// </summary>
    static void Pump(GameServerClient client, Func<bool> done, TimeSpan limit, string what)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            if (client.Update() == 0) Thread.Sleep(1);
        }
    }

    static Process StartServer(out int port)
    {
        var vorsk = Path.Combine(AppContext.BaseDirectory, "vorsk.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, which is why the real one has to be read back
        // from the server's output.
        foreach (var a in new[] { vorsk, "serve", "game", "--port", "0", "--quiet" }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start vorsk serve game");
        // Blocks until the server prints its first line, which also shows it is listening; null
        // means its output closed before that.
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the game server printed nothing");
        // "Game server listening on 127.0.0.1:PORT (Ctrl+C stops)"
        var address = line.Split(' ').First(part => part.StartsWith("127.0.0.1:", StringComparison.Ordinal));
        port = int.Parse(address["127.0.0.1:".Length..]);
        return process;
    }

    /// <summary>
    /// Returns the value after the first occurrence of the name. A missing name, a name in last
    /// place or a value that is not an integer gives the fallback: "--clients abc" yields 500.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
