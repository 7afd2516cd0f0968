/*
 * Checks the folder and port, starts a ResourceServer on them and keeps it running until the
 * command is cancelled. Unusable arguments return 2, a failure to start listening returns 1, and a
 * cancelled run disposes the server and returns 0.
 */
using System.CommandLine;
using Vorsk.Tools.Servers;

namespace Vorsk.Tools.Commands;

/// <summary><c>vorsk serve res DIR --port N</c>: serves a built server directory on 127.0.0.1 until Ctrl+C.</summary>
public static class ServeResCommand
{
    public static Command Create()
    {
        var command = new Command("res", "Serve a built server directory (the resource server) on 127.0.0.1, with range requests");
        var dir = new Argument<DirectoryInfo>("dir") { Description = "Server directory, e.g. the output of vorsk build (bundles under android/)" };
        var port = new Option<int>("--port") { HelpName = "N", Description = "TCP port on 127.0.0.1 (0 picks a free one)", DefaultValueFactory = _ => 8080 };
        command.Arguments.Add(dir);
        command.Options.Add(port);
        command.SetAction((result, cancel) => Run(result.GetValue(dir)!, result.GetValue(port), cancel));
        return command;
    }

    static async Task<int> Run(DirectoryInfo dir, int port, CancellationToken cancel)
    {
        if (!dir.Exists)
        {
            Console.Error.WriteLine($"{dir.FullName}: no such directory");
            return 2;
        }
        // Zero passes the check because it asks for a free port; the address printed later
        // therefore comes from the server, not from this argument.
        if (port is < 0 or > 65535)
        {
            Console.Error.WriteLine($"--port {port}: not a TCP port");
            return 2;
        }
        // A missing android folder only draws a warning, and the directory is served all the same.
        if (!Directory.Exists(Path.Combine(dir.FullName, "android")))
            Console.Error.WriteLine($"warning: {dir.FullName} has no android/ folder, where clients look for the file list and bundles " +
                                    "(serve the server folder of vorsk build, e.g. out/server)");
        ResourceServer server;
        try
        {
            // A failed start is caught here as IOException, whereas the game server's command
            // catches SocketException for the same situation.
            server = await ResourceServer.StartAsync(dir.FullName, port, Console.Out);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"Serving {server.Root} at {server.BaseUrl} (Ctrl+C stops)");
            try
            {
                // Waits without end until the token is cancelled; catching that exception lets the
                // server be disposed and the method return 0.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }
}
