using Vorsk.Engine.Rendering;
using Vorsk.Integration.Tests.Player;
using Vorsk.Player.Tests;

namespace Vorsk.Integration.Tests.Sample;

/// <summary>
/// The sample game's screens opened through input by their bot (game/bot/screens.lua) in a window, from a build of
/// game/ (so the screens' UI packages come from their bundles): the bag scrolled, filtered and showing an item's
/// details, the settings with a slider dragged, the combo box open and the check button pressed, the chat with emoji, a link and typed
/// text, and the character's model view turned by a drag. The bot checks which screen is open at each step.
/// </summary>
public sealed class SampleScreensBotTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-bot-screens", Guid.NewGuid().ToString("N"));

    static string SourceGame => Vorsk.Player.SampleGame.Find(AppContext.BaseDirectory)!;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public void The_bot_opens_every_screen_from_the_built_game_and_each_picture_shows_something()
    {
        string game = Path.Combine(_root, "game");
        SampleGameCopy.Make(SourceGame, game, new Dictionary<string, object>());
        Assert.Equal(0, Vorsk.Tools.Program.Main(["build", game, "--out", Path.Combine(_root, "build")]));
        string shots = Path.Combine(_root, "shots");

        var run = PlayerProcess.Run(TimeSpan.FromMinutes(10), new Dictionary<string, string>(), "--bot", Path.Combine(SourceGame, "bot", "screens.lua"), "--bot-out", shots,
            "--frames", "20000", "--game", Directory.CreateDirectory(Path.Combine(_root, "no-plain-scripts")).FullName,
            "--install-data", Path.Combine(_root, "build", "install"), "--writable-data", Path.Combine(_root, "writable"));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Player: bot: passed", run.Output);
        string[] expected = ["screen-bag", "screen-bag-scrolled", "screen-bag-detail", "screen-settings-combo", "screen-settings", "screen-chat-typing", "screen-chat", "screen-character", "screen-character-turned"];
        foreach (var name in expected)
        {
            var picture = Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(shots, name + ".png")))!;
            Assert.True(picture.PixelData.ToArray().Distinct().Count() > 50, name + " looks blank");
        }
    }
}
