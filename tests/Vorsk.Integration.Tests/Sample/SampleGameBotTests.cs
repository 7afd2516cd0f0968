using System.Runtime.CompilerServices;
using Vorsk.Engine.Rendering;
using Vorsk.Integration.Tests.Player;
using Vorsk.Player.Tests;
using Vorsk.Tools.Servers;

namespace Vorsk.Integration.Tests.Sample;

/// <summary>
/// The sample game played through in a window by its bot (game/bot/playthrough.lua) against both development
/// servers: a build of game/ whose resource server offers a newer build, and the game server it plays online on.
/// The bot logs in, sees the update and the town, comes online, takes Mira's quest, goes through the door to the
/// meadow, beats three slimes, gathers two herbs, comes back, hands the quest in for the coins in its bag, restarts
/// the client and sees it up to date and online again. Its pictures of the key moments stay in the repository's out/bot/ and are compared with the
/// stored ones in Golden/bot/; after a deliberate change of the game's look, run with VORSK_UPDATE_GOLDEN=1.
/// </summary>
public sealed class SampleGameBotTests : IAsyncLifetime
{
    // A running game is not a still picture: the frame rate, the turning cube, slimes and players that move, the
    // camera the bot turned (and puts back before each picture). Pictures are compared by the mean colour of 16 x 16 pixel blocks, and a share of the
    // blocks may differ: enough for those, and still a wrong map, a blank frame or a missing HUD fails.
    const int Block = 16;
    const int ChannelTolerance = 24;
    const double AllowedDifferentBlocks = 0.25;
    // The fight is the busiest moment: slimes round the player wherever the fight took it.
    static readonly Dictionary<string, double> AllowedFor = new() { ["03-fight.png"] = 0.45 };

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

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Player: bot: passed", run.Output);
        var problems = ComparePictures(shots, GoldenFolder(), Environment.GetEnvironmentVariable("VORSK_UPDATE_GOLDEN") == "1");
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\n" + run.Output);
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
            double share = DifferentShare(stored, shot);
            if (share > AllowedFor.GetValueOrDefault(Path.GetFileName(shot), AllowedDifferentBlocks)) problems.Add($"{Path.GetFileName(shot)}: {share:P2} of the picture differs from {stored}");
        }
        foreach (var stored in Directory.Exists(golden) ? Directory.GetFiles(golden, "*.png") : [])
            if (!File.Exists(Path.Combine(shots, Path.GetFileName(stored)))) problems.Add($"{Path.GetFileName(stored)}: the bot took no such picture");
        return problems;
    }

    static double DifferentShare(string expectedPath, string actualPath)
    {
        var expected = Texture2D.FromImageBytes(File.ReadAllBytes(expectedPath))!;
        var actual = Texture2D.FromImageBytes(File.ReadAllBytes(actualPath))!;
        if ((expected.Width, expected.Height) != (actual.Width, actual.Height)) return 1;
        var e = expected.GetPixels32();
        var a = actual.GetPixels32();
        int w = expected.Width, h = expected.Height, blocks = 0, different = 0;
        for (int by = 0; by + Block <= h; by += Block)
        {
            for (int bx = 0; bx + Block <= w; bx += Block)
            {
                long r = 0, g = 0, b = 0;
                for (int y = by; y < by + Block; y++)
                {
                    for (int x = bx; x < bx + Block; x++)
                    {
                        int i = y * w + x;
                        r += e[i].R - a[i].R;
                        g += e[i].G - a[i].G;
                        b += e[i].B - a[i].B;
                    }
                }
                const int n = Block * Block;
                blocks++;
                if (Math.Max(Math.Abs(r / n), Math.Max(Math.Abs(g / n), Math.Abs(b / n))) > ChannelTolerance) different++;
            }
        }
        return different / (double)blocks;
    }
}
