/*
 * Tests the command that creates a new game folder. One test creates a game, reads back its
 * scripts, editor settings and readme, then runs the check command on it, so the template must
 * satisfy the project's own checks. The others make sure that an unsuitable name or a folder
 * already in use is refused with exit code 1 and nothing is changed on disk.
 */
using System.Text.Json;
using Vorsk.Tools.Commands;
using Vorsk.Tools.Tests.Build;

namespace Vorsk.Tools.Tests.Commands;

[Collection(BuildTestCollection.Name)]
public sealed class NewCommandTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the command has to create the missing parent folders too.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-new-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter _out = new();
    readonly StringWriter _err = new();

    public void Dispose()
    {
        // A refused name leaves no root folder behind, so its absence at clean-up is normal.
        try { Directory.Delete(_root, true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void A_new_game_has_every_callback_editor_settings_and_passes_the_check()
    {
        string game = Path.Combine(_root, "my-game");

        Assert.Equal(0, NewCommand.Run(game, _out, _err));

        Assert.Empty(_err.ToString());
        string app = File.ReadAllText(Path.Combine(game, "scripts", "app.lua"));
        foreach (var callback in new[] { "Start", "Update", "OnPause", "OnFocus", "OnQuit", "OnLowMemory", "OnAssetLoaded",
                     "OnDownloadAssetFailed", "OnSDKEvent", "OnTimelineCommand", "ErrorLog", "OnReload" })
            Assert.Contains($"function app.{callback}(", app);
        Assert.Contains("function __G__TRACKBACK__(message)", app);
        // Double braces left in the script would be a template placeholder that was not filled in.
        Assert.DoesNotContain("{{", app);
        // The game's name is taken from the last part of the folder path.
        Assert.Contains("\"my-game\"", File.ReadAllText(Path.Combine(game, "scripts", "scene", "main.lua")));
        using (var luarc = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, ".luarc.json"))))
            Assert.Equal("defs", luarc.RootElement.GetProperty("workspace.library")[0].GetString());
        // This is the folder that the editor setting above points to, so it must hold definitions.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(game, "defs"), "*.lua"));
        string readme = File.ReadAllText(Path.Combine(game, "README.md"));
        Assert.Contains($"--game {game}", readme);
        Assert.Contains($"vorsk build {game} --out {game}/out", readme);

        Assert.Equal(0, CheckCommand.Run(game, _out, _err));
        Assert.Empty(_err.ToString());
        // The writer holds the output of both commands, so neither may have printed a warning.
        Assert.DoesNotContain("warning", _out.ToString());
    }

    [Theory]
    [InlineData("bad name")]
    [InlineData("quote\"d")]
    [InlineData("-dash")]
    public void Names_that_cannot_go_into_the_scripts_are_refused(string name)
    {
        Assert.Equal(1, NewCommand.Run(Path.Combine(_root, name), _out, _err));
        Assert.Contains("a game name starts with", _err.ToString());
        Assert.False(Directory.Exists(Path.Combine(_root, name)));
    }

    [Fact]
    public void A_folder_with_files_is_left_alone()
    {
        string game = Path.Combine(_root, "taken");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "app.lua"), "mine");

        Assert.Equal(1, NewCommand.Run(game, _out, _err));
        Assert.Contains("exists and is not empty", _err.ToString());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(game, "app.lua")));
        // The user's file must still be the only entry, with no template files added beside it.
        Assert.Single(Directory.GetFileSystemEntries(game));
    }
}
