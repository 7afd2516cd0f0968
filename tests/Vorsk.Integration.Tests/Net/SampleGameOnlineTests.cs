/*
 * Runs the sample game as a separate player process against a server, or a closed port, controlled
 * by the test. `Play` writes the game's settings with the chosen port, blocks until the process
 * has ended and returns its output. The tests set the server's state beforehand through a
 * `GameServerClient`, then judge the game by its log lines and by what that client received. The
 * game logs in under the name of the system user, so the tests that prepare or occupy its account
 * use `Environment.UserName` as well.
 */
using System.Text.Json;
using Vorsk.Integration.Tests.Player;
using Vorsk.Tools.Servers;
using VorskClient;

namespace Vorsk.Integration.Tests.Net;

/// <summary>The sample game's networking: online against the development game server when it runs, offline when not.</summary>
public sealed class SampleGameOnlineTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, as xUnit makes a new instance for each; saved data of one game
    /// run can't reach another test.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-sample-online", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    static string Game => Vorsk.Player.SampleGame.Find(AppContext.BaseDirectory)!;

    PlayerProcess.Result Play(int port, int frames)
    {
        var install = Path.Combine(_root, "install");
        Directory.CreateDirectory(install);
        // Reads the values as raw JSON elements so that the other settings pass through unchanged
        // and just the port is replaced.
        var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(Game, Vorsk.Player.SampleGame.SettingsFileName)))!
            .ToDictionary(kv => kv.Key, kv => (object)kv.Value);
        settings["GameServerPort"] = port;
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName), GameConfigFile.Pack(JsonSerializer.Serialize(settings)));
        return PlayerProcess.Run("--headless", "--frames", frames.ToString(), "--game", Game, "--install-data", install,
            "--writable-data", Path.Combine(_root, "writable"));
    }

    static List<string> Lines(PlayerProcess.Result result) => result.Output.Split('\n').Select(l => l.Trim()).ToList();

    [Fact]
    public async Task With_the_server_running_the_game_logs_in_enters_the_map_and_meets_other_players()
    {
        var log = new StringWriter();
        // The server logs while the test goes on, so the writer is wrapped to serialise the
        // writes.
        await using var server = GameServer.Start(0, TextWriter.Synchronized(log));
        using var other = new GameServerClient();
        int c = other.Connect(server.Port);
        // The watcher logs in before the game does, which makes the game the second player; the
        // "player 2" in the server log below relies on that order.
        other.Send(c, GameCmd.LoginReq, ("account", "watcher"));
        other.WaitFor(c, GameCmd.LoginRsp);
        other.Send(c, GameCmd.EnterMapReq, ("map_id", 1), ("x", 2000), ("y", 2000));
        other.WaitFor(c, GameCmd.EnterMapRsp);

        // Returns after the game has quit, so its enter, chat and leave have already been sent to
        // the watcher. The waits below then go through them in that order.
        var result = Play(server.Port, 120);

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = Lines(result);
        // Headless, the SDK login answers with the user's account, and the game plays online under it.
        string account = Environment.UserName;
        Assert.Contains($"[info] sample game: online as {account}", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
        var serverLog = log.ToString();
        Assert.Contains("enter map: player 2 map 1", serverLog);
        // The watcher standing at the centre of the game's walk saw it come, heard it and saw it go.
        var entered = (IReadOnlyDictionary<string, object?>)other.WaitFor(c, GameCmd.PlayerEnterNtf).Fields["player"]!;
        Assert.Equal(account, (string)entered["name"]!);
        Assert.Equal($"hello from {account}", (string)other.WaitFor(c, GameCmd.ChatNtf).Fields["text"]!);
        other.WaitFor(c, GameCmd.PlayerLeaveNtf);
    }

    [Fact]
    public async Task A_new_client_of_the_same_account_finds_the_quest_taken_before()
    {
        await using var server = GameServer.Start(0, TextWriter.Null);
        // The braces end this client's connection before the game starts. The quest state has to
        // survive on the server under the account, not in the connection.
        using (var before = new GameServerClient())
        {
            int c = before.Connect(server.Port);
            before.Send(c, GameCmd.LoginReq, ("account", Environment.UserName));
            Assert.Equal(0L, before.WaitFor(c, GameCmd.LoginRsp).Fields["result"]);
            before.Send(c, GameCmd.QuestReq, ("quest_id", server.Rules.QuestId), ("action", GameCmd.QuestAccept));
            Assert.Equal((long)GameCmd.QuestActive, before.WaitFor(c, GameCmd.QuestNtf).Fields["state"]);
        }
        // The server drops the session some time after the socket closes. Starting the game sooner
        // could find the name still in use, the case the next test produces on purpose.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.SessionCount > 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);

        var result = Play(server.Port, 120);

        Assert.True(result.ExitCode == 0, result.Output);
        // The game itself does not accept the quest in this test's setup; the title is taken from
        // the server's rules, so changing the quest there needs no edit here.
        Assert.Contains($"[info] world: quest '{server.Rules.QuestTitle}' active", Lines(result));
    }

    [Fact]
    public async Task The_game_stays_offline_without_errors_while_its_name_is_online_on_another_connection()
    {
        await using var server = GameServer.Start(0, TextWriter.Null);
        // Stays connected until the test ends, so the account is occupied for the whole run of the
        // game.
        using var holder = new GameServerClient();
        int c = holder.Connect(server.Port);
        holder.Send(c, GameCmd.LoginReq, ("account", Environment.UserName));
        Assert.Equal(0L, holder.WaitFor(c, GameCmd.LoginRsp).Fields["result"]);

        var result = Play(server.Port, 120);

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = Lines(result);
        Assert.Contains($"[info] sample game: login as {Environment.UserName} refused ({GameCmd.ResultNameTaken})", lines);
        // Being refused must lead to offline play: neither an online line nor an error may appear,
        // and the exit code is still 0.
        Assert.DoesNotContain(lines, l => l.StartsWith("[info] sample game: online as"));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Without_a_server_the_game_plays_offline_without_errors()
    {
        // Binding to port 0 finds a free port, and stopping the listener leaves a number at which
        // nothing answers. The game then meets a refused connection.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var result = Play(port, 60);

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = Lines(result);
        Assert.Contains($"[info] sample game: playing offline (no game server at 127.0.0.1:{port})", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void The_game_registers_the_protocol_text_of_the_server()
    {
        var module = File.ReadAllText(Path.Combine(Game, "scripts", "net", "game_proto.lua"));
        const string open = "M.text = [==[\n", close = "]==]";
        // The slice starts behind the opening bracket and its line break, which Lua also drops
        // from a long string, and ends at the first closing bracket after that. Line endings are
        // made equal on both sides, so a checkout with CRLF does not count as a difference.
        int start = module.IndexOf(open, StringComparison.Ordinal) + open.Length;
        Assert.Equal(GameCmd.ProtoText.ReplaceLineEndings("\n"), module[start..module.IndexOf(close, start, StringComparison.Ordinal)].ReplaceLineEndings("\n"));
    }
}
