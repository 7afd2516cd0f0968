/*
 * Checks how a game folder is found and turned into options the player can start with.
 * SampleGame.Resolve reads the folder's config.json, packs it into an install folder named after
 * the game, and returns options that point there. Settings that cannot be read give null and one
 * message instead. Each test that writes files works under its own temporary root and deletes it
 * at the end.
 */
using VorskClient;

namespace Vorsk.Player.Tests;

public class SampleGameTests
{
    [Fact]
    public void The_repository_game_is_found_from_the_build_output()
    {
        // The search starts in the test's build output and has to end at the game kept in the
        // repository, recognised by its start script.
        var game = SampleGame.Find(AppContext.BaseDirectory);
        Assert.NotNull(game);
        Assert.True(File.Exists(Path.Combine(game!, "scripts", "app.lua")));
    }

    [Fact]
    public void A_game_folder_with_settings_gets_an_install_folder_with_its_config_game()
    {
        var root = Path.Combine(Path.GetTempPath(), "vorsk-sample-game-" + Guid.NewGuid().ToString("N"));
        var game = Path.Combine(root, "mygame");
        Directory.CreateDirectory(game);
        try
        {
            File.WriteAllText(Path.Combine(game, "config.json"), """{"ScriptRawMode":true,"ScriptAppPath":"scripts"}""");
            var resolved = SampleGame.Resolve(new PlayerOptions { GameDirectory = game }, installRoot: Path.Combine(root, "installs"))!;
            Assert.Equal(Path.GetFullPath(game), resolved.GameDirectory);
            Assert.Equal(Path.Combine(root, "installs", "mygame"), resolved.InstallDataDirectory);
            // The file is stored packed, so it is unpacked with the client's own seed before its
            // text is searched.
            var packed = File.ReadAllBytes(Path.Combine(resolved.InstallDataDirectory!, GameConfig.ConfigFileName));
            Assert.Contains("\"ScriptAppPath\":\"scripts\"", GameConfigFile.Unpack(packed, GameConfig.mGameConfigEncryteSeed));

            // A given install folder is passed on exactly as written, even a relative one, and
            // nothing is created under the install root.
            var given = SampleGame.Resolve(new PlayerOptions { GameDirectory = game, InstallDataDirectory = "elsewhere" }, installRoot: Path.Combine(root, "unused"))!;
            Assert.Equal("elsewhere", given.InstallDataDirectory);
            Assert.False(Directory.Exists(Path.Combine(root, "unused")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("{ \"LogEnable\": true\n  \"AppDate\": \"1\" }", "not valid JSON at line 2, position 3")]
    [InlineData("[1, 2]", "the settings must be one JSON object")]
    public void Settings_the_client_cannot_read_stop_the_start_and_name_the_place(string json, string expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "vorsk-sample-game-" + Guid.NewGuid().ToString("N"));
        var game = Path.Combine(root, "mygame");
        Directory.CreateDirectory(game);
        try
        {
            var settings = Path.Combine(game, "config.json");
            File.WriteAllText(settings, json);
            var said = new List<string>();

            var resolved = SampleGame.Resolve(new PlayerOptions { GameDirectory = game }, said.Add, installRoot: Path.Combine(root, "installs"));

            Assert.Null(resolved);
            // Exactly one message is expected, and it starts with the path of the settings file.
            Assert.Equal(new[] { $"{settings}: {expected}" }, said);
            // The settings are checked before anything is written, so a refused game leaves no
            // install folder.
            Assert.False(Directory.Exists(Path.Combine(root, "installs")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
