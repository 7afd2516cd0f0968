using System.Runtime.CompilerServices;
using Vorsk.Engine.Rendering;
using Vorsk.Integration.Tests.Player;
using Vorsk.Player.Tests;
using VorskClient;

namespace Vorsk.Integration.Tests.Sample;

/// <summary>
/// The sample game played through in a window by its bot (game/bot/playthrough.lua), from the login to the
/// restart. The bot's pictures of the key moments stay in the repository's out/bot/ and are compared with the
/// stored ones in Golden/bot/; after a deliberate change of the game's look, run with VORSK_UPDATE_GOLDEN=1.
/// </summary>
public sealed class SampleGameBotTests : IDisposable
{
    // A running game is not a still picture (the frame rate, moving characters): the share allows for that and
    // still catches a wrong screen, a blank frame or a missing HUD.
    const int ChannelTolerance = 24;
    const double AllowedDifferentPixels = 0.03;

    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-bot-playthrough", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    static string Game => Vorsk.Player.SampleGame.Find(AppContext.BaseDirectory)!;

    static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden", "bot");

    [DisplayFact]
    public void The_bot_plays_the_sample_game_through_and_its_key_moments_look_as_stored()
    {
        var install = Path.Combine(_root, "install");
        Directory.CreateDirectory(install);
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName),
            GameConfigFile.Pack(File.ReadAllText(Path.Combine(Game, Vorsk.Player.SampleGame.SettingsFileName))));
        var shots = Path.Combine(Path.GetDirectoryName(Game)!, "out", "bot");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);

        var run = PlayerProcess.Run(TimeSpan.FromMinutes(10), "--bot", Path.Combine(Game, "bot", "playthrough.lua"), "--bot-out", shots,
            "--no-reload", "--frames", "20000", "--game", Game, "--install-data", install, "--writable-data", Path.Combine(_root, "writable"));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Player: bot: passed", run.Output);
        var golden = GoldenFolder();
        bool update = Environment.GetEnvironmentVariable("VORSK_UPDATE_GOLDEN") == "1";
        var problems = new List<string>();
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
            if (share > AllowedDifferentPixels) problems.Add($"{Path.GetFileName(shot)}: {share:P2} of the pixels differ from {stored}");
        }
        foreach (var stored in Directory.Exists(golden) ? Directory.GetFiles(golden, "*.png") : [])
            if (!File.Exists(Path.Combine(shots, Path.GetFileName(stored)))) problems.Add($"{Path.GetFileName(stored)}: the bot took no such picture");
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\n" + run.Output);
    }

    static double DifferentShare(string expectedPath, string actualPath)
    {
        var expected = Texture2D.FromImageBytes(File.ReadAllBytes(expectedPath))!;
        var actual = Texture2D.FromImageBytes(File.ReadAllBytes(actualPath))!;
        if ((expected.Width, expected.Height) != (actual.Width, actual.Height)) return 1;
        var e = expected.GetPixels32();
        var a = actual.GetPixels32();
        int different = 0;
        for (int i = 0; i < e.Length; i++)
        {
            int d = Math.Max(Math.Abs(e[i].R - a[i].R), Math.Max(Math.Abs(e[i].G - a[i].G), Math.Abs(e[i].B - a[i].B)));
            if (d > ChannelTolerance) different++;
        }
        return different / (double)e.Length;
    }
}
