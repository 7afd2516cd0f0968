using Vorsk.Integration.Tests.Player;
using Vorsk.Tools.Commands;
using VorskClient;

namespace Vorsk.Integration.Tests.Tools;

/// <summary>
/// A game made by <c>vorsk new</c> plays headless as it is and once built, with no error or warning logged, and its UI
/// package's button, clicked through scripted input, reaches the scene script.
/// </summary>
public sealed class NewGameRunTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-new-game", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_new_game_plays_in_raw_mode_builds_and_plays_from_its_build()
    {
        string game = Path.Combine(_root, "starter");
        var output = new StringWriter();
        Assert.Equal(0, NewCommand.Run(game, output, output));
        Assert.Equal(0, BuildCommand.Run(game, Path.Combine(game, "out"), output, output));
        Assert.DoesNotContain("error", output.ToString());

        // Raw mode as the player's development start gives it: config.game packed from config.json.
        string rawInstall = Path.Combine(_root, "raw-install");
        Directory.CreateDirectory(rawInstall);
        File.WriteAllBytes(Path.Combine(rawInstall, GameConfig.ConfigFileName), GameConfigFile.Pack(File.ReadAllText(Path.Combine(game, "config.json"))));
        // The button sits at the bottom centre of the 540x960 window. The built game loads its UI bundle in the
        // background, which may take many frames on a busy machine, so the bot keeps clicking: clicks before the
        // panel is up fall on nothing, and at least two land after it.
        string bot = Path.Combine(_root, "click.lua");
        File.WriteAllText(bot, "bot.step('click the button') for _ = 1, 20 do bot.frames(6) bot.click(270, 870) end bot.frames(3)");
        var raw = PlayerProcess.Run("--headless", "--frames", "300", "--fps", "60", "--game", game, "--bot", bot, "--bot-out", Path.Combine(_root, "bot1"),
            "--install-data", rawInstall, "--writable-data", Path.Combine(_root, "w1"));
        var built = PlayerProcess.Run("--headless", "--frames", "300", "--fps", "60", "--game", game, "--bot", bot, "--bot-out", Path.Combine(_root, "bot2"),
            "--install-data", Path.Combine(game, "out", "install"), "--writable-data", Path.Combine(_root, "w2"));

        foreach (var run in new[] { raw, built })
        {
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("[info] starter: started", run.Output);
            Assert.Contains("[info] starter: quit", run.Output);
            Assert.Contains("[info] starter: UI ready", run.Output);
            Assert.Contains("[info] starter: button clicked 2", run.Output);
            var lines = run.Output.Split('\n').Select(l => l.Trim()).ToList();
            Assert.DoesNotContain(lines, l => l.StartsWith("[error]") || l.StartsWith("[warn]") || l.StartsWith("[exception]"));
        }
    }
}
