/*
 * Checks the options, starts the game server, then the voice server, then any bots, and waits
 * until the command is cancelled. Bad option values return 2 before anything starts, and a game
 * port that cannot be opened returns 1. A voice port that cannot be opened only costs the voice
 * server. Cancellation is the normal way out, so it disposes what was started and returns 0.
 */
using System.CommandLine;
using System.Net.Sockets;
using Vorsk.Core.Voice;
using Vorsk.Tools.Servers;

namespace Vorsk.Tools.Commands;

/// <summary>
/// <c>vorsk serve game --port N [--voice-port M] [--bots N] [--town-monsters N]</c>: runs the development game server on
/// 127.0.0.1 until Ctrl+C, optionally with a crowd of server-played players and monsters in the town (map 1), and beside
/// it the voice server (rooms and voice messages).
/// </summary>
public static class ServeGameCommand
{
    public static Command Create()
    {
        var command = new Command("game", "Run the development game server (protocol in game.proto) on 127.0.0.1");
        var port = new Option<int>("--port") { HelpName = "N", Description = "TCP port on 127.0.0.1 (0 picks a free one)", DefaultValueFactory = _ => 7777 };
        // The default of -1 marks the option as not given; Run replaces it once the game port is
        // known.
        var voicePort = new Option<int>("--voice-port") { HelpName = "M", Description = "TCP port of the voice server on 127.0.0.1 (0 picks a free one; default 7778, or a free one when --port is 0)", DefaultValueFactory = _ => -1 };
        var quiet = new Option<bool>("--quiet") { Description = "Do not log logins, map entries and logouts" };
        var bots = new Option<int>("--bots") { HelpName = "N", Description = "Players played by the server, wandering the town" };
        var townMonsters = new Option<int>("--town-monsters") { HelpName = "N", Description = "Monsters wandering the town (the meadow, map 2, always has its own)" };
        command.Options.Add(port);
        command.Options.Add(voicePort);
        command.Options.Add(quiet);
        command.Options.Add(bots);
        command.Options.Add(townMonsters);
        command.SetAction((result, cancel) => Run(result.GetValue(port), result.GetValue(voicePort), result.GetValue(quiet), result.GetValue(bots), result.GetValue(townMonsters), cancel));
        return command;
    }

    static async Task<int> Run(int port, int voicePort, bool quiet, int bots, int townMonsters, CancellationToken cancel)
    {
        // Both counts are checked together, so one message covers either being out of range; 0 and
        // 5000 themselves are accepted.
        if (bots is < 0 or > 5000 || townMonsters is < 0 or > 5000)
        {
            Console.Error.WriteLine("--bots and --town-monsters take 0 to 5000");
            return 2;
        }
        if (port is < 0 or > 65535)
        {
            Console.Error.WriteLine($"--port {port}: not a TCP port");
            return 2;
        }
        // With --port 0 an omitted voice port also becomes 0, so both are picked freely; with
        // --port 9000 it becomes VoiceEngine.DefaultPort. The range check comes after this, so -1
        // is replaced while -2 is refused.
        if (voicePort == -1) voicePort = port == 0 ? 0 : VoiceEngine.DefaultPort;
        if (voicePort is < 0 or > 65535)
        {
            Console.Error.WriteLine($"--voice-port {voicePort}: not a TCP port");
            return 2;
        }
        GameServer server;
        try
        {
            server = GameServer.Start(port, quiet ? null : Console.Out, new GameRules { TownMonsters = townMonsters });
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        // The game server is the point of the command: without the voice port it still runs, without voice.
        VoiceServer? voice = null;
        try
        {
            voice = VoiceServer.Start(voicePort, quiet ? null : Console.Out);
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"voice server not started: cannot listen on 127.0.0.1:{voicePort}: {e.Message}");
        }
        // Disposal runs in reverse order: bots, voice, then the game server, so the bots stop
        // while their server is still there. A null voice or bots value is skipped. The bots get
        // server.Port rather than the port argument, which may be 0.
        await using (server)
        await using (voice)
        await using (bots > 0 ? ServerBots.Start(server.Port, bots, radius: 170) : null)
        {
            Console.WriteLine($"Game server listening on 127.0.0.1:{server.Port} ({(voice is null ? "no voice" : $"voice on 127.0.0.1:{voice.Port}")}; Ctrl+C stops)" + (bots > 0 ? $", {bots} bots in the town" : ""));
            try
            {
                // The delay never completes by itself. Only the token ends it, and the exception
                // is swallowed so that control leaves the using blocks normally.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }
}
