using System.CommandLine;
using System.Net.Sockets;
using Vorsk.Tools.Servers;

namespace Vorsk.Tools.Commands;

/// <summary><c>vorsk serve game --port N</c>: runs the development game server on 127.0.0.1 until Ctrl+C.</summary>
public static class ServeGameCommand
{
    public static Command Create()
    {
        var command = new Command("game", "Run the development game server (protocol in game.proto) on 127.0.0.1");
        var port = new Option<int>("--port") { HelpName = "N", Description = "TCP port on 127.0.0.1 (0 picks a free one)", DefaultValueFactory = _ => 7777 };
        var quiet = new Option<bool>("--quiet") { Description = "Do not log logins, map entries and logouts" };
        command.Options.Add(port);
        command.Options.Add(quiet);
        command.SetAction((result, cancel) => Run(result.GetValue(port), result.GetValue(quiet), cancel));
        return command;
    }

    static async Task<int> Run(int port, bool quiet, CancellationToken cancel)
    {
        if (port is < 0 or > 65535)
        {
            Console.Error.WriteLine($"--port {port}: not a TCP port");
            return 2;
        }
        GameServer server;
        try
        {
            server = GameServer.Start(port, quiet ? null : Console.Out);
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"Game server listening on 127.0.0.1:{server.Port} (Ctrl+C stops)");
            try
            {
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }
}
