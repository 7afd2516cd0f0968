using System.Runtime.CompilerServices;
using Vorsk.Integration.Tests.Player;
using Vorsk.Player.Tests;
using Vorsk.Tools.Servers;

namespace Vorsk.Integration.Tests.Sample;

/// <summary>
/// The sample game played through in a window by its bot (game/bot/playthrough.lua) against both development
/// servers: a build of game/ whose resource server offers a newer build, and the game server it plays online on.
/// The bot logs in, sees the update and the town, comes online, takes Mira's quest, goes through the door to the
/// meadow, beats three slimes, gathers two herbs, comes back, hands the quest in for the coins, sees them in the bag,
/// sends a chat line the server sends back, turns the music down, restarts the client and sees it up to date, online
/// again and the volume kept. Its pictures of the key moments and the player's log stay in the repository's out/bot/ and are compared with the
/// stored ones in Golden/bot/; after a deliberate change of the game's look, run with VORSK_UPDATE_GOLDEN=1.
/// </summary>
public sealed class SampleGameBotTests : IAsyncLifetime
{
    // The bag over the town hardly moves from run to run.
    static readonly Dictionary<string, double> AllowedFor = new() { ["05-reward.png"] = 0.1 };

    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-bot-playthrough", Guid.NewGuid().ToString("N"));
    ResourceServer? _resources;
    GameServer? _game;

    string Game => Path.Combine(_root, "game");

    static string SourceGame => Vorsk.Player.SampleGame.Find(AppContext.BaseDirectory)!;

    static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden", "bot");

    public async Task InitializeAsync()
    {
        string served = Path.Combine(_root, "v2", "server");
        Directory.CreateDirectory(served);
        _resources = await ResourceServer.StartAsync(served, 0, TextWriter.Null);
        _game = GameServer.Start(0, TextWriter.Null);

        SampleGameCopy.Make(SourceGame, Game, new Dictionary<string, object>
        {
            ["UpdateResEnable"] = true,
            ["res_url"] = _resources.BaseUrl,
            ["GameServerPort"] = _game.Port,
        });
        Assert.Equal(0, Vorsk.Tools.Program.Main(["build", Game, "--out", Path.Combine(_root, "v1")]));
        File.AppendAllText(Path.Combine(Game, "Assets", "Resources", "sample", "greeting.txt"), " (updated)");
        Assert.Equal(0, Vorsk.Tools.Program.Main(["build", Game, "--out", Path.Combine(_root, "v2")]));
    }

    public async Task DisposeAsync()
    {
        if (_resources != null) await _resources.DisposeAsync();
        if (_game != null) await _game.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public void The_bot_plays_the_sample_game_through_on_both_servers_and_its_key_moments_look_as_stored()
    {
        var shots = Path.Combine(Path.GetDirectoryName(SourceGame)!, "out", "bot");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);

        var run = PlayerProcess.Run(TimeSpan.FromMinutes(10), new Dictionary<string, string> { ["VORSK_BOT_ONLINE"] = "1", ["VORSK_BOT_UPDATE"] = "1" },
            "--bot", Path.Combine(SourceGame, "bot", "playthrough.lua"), "--bot-out", shots, "--frames", "20000",
            "--game", Directory.CreateDirectory(Path.Combine(_root, "no-plain-scripts")).FullName,
            "--install-data", Path.Combine(_root, "v1", "install"), "--writable-data", Path.Combine(_root, "writable"));

        Directory.CreateDirectory(shots);
        File.WriteAllText(Path.Combine(shots, "player.log"), run.Output);
        Assert.True(run.ExitCode == 0, $"the player exited with {run.ExitCode}\n" + Summary(run.Output));
        Assert.Contains("Player: bot: passed", run.Output);
        var problems = ComparePictures(shots, GoldenFolder(), Environment.GetEnvironmentVariable("VORSK_UPDATE_GOLDEN") == "1");
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\n" + Summary(run.Output));
    }

    // The whole log of a playthrough runs to thousands of lines: the bot's own lines (its steps, retries and the
    // failure) and the log's last lines say what went wrong.
    static string Summary(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        var bot = lines.Where(l => l.Contains("bot:", StringComparison.Ordinal));
        var errors = lines.Where(l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal)).Take(20);
        return string.Join("\n", bot.Concat(["-- errors --"]).Concat(errors).Concat(["-- last lines --"]).Concat(lines.TakeLast(15)));
    }

    static List<string> ComparePictures(string shots, string golden, bool update)
    {
        var problems = new List<string>();
        if (update && Directory.Exists(golden)) foreach (var old in Directory.GetFiles(golden, "*.png")) File.Delete(old);
        foreach (var shot in Directory.GetFiles(shots, "*.png").Order())
        {
            var stored = Path.Combine(golden, Path.GetFileName(shot));
            if (update)
            {
                Directory.CreateDirectory(golden);
                File.Copy(shot, stored, true);
                continue;
            }
            if (!File.Exists(stored))
            {
                problems.Add($"{Path.GetFileName(shot)}: no stored picture (run once with VORSK_UPDATE_GOLDEN=1)");
                continue;
            }
            var difference = LivePicture.Compare(stored, shot);
            if (!difference.IsSameMoment(AllowedFor.GetValueOrDefault(Path.GetFileName(shot), LivePicture.AllowedDifferentBlocks)))
                problems.Add($"{Path.GetFileName(shot)} against {stored}: {difference}");
        }
        foreach (var stored in Directory.Exists(golden) ? Directory.GetFiles(golden, "*.png") : [])
            if (!File.Exists(Path.Combine(shots, Path.GetFileName(stored)))) problems.Add($"{Path.GetFileName(stored)}: the bot took no such picture");
        return problems;
    }
}
