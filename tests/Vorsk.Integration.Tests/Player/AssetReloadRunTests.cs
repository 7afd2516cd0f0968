/*
 * Starts one long-running player on a small game written to a temporary folder, then edits the
 * game's files and follows the effects in the player's log. The Lua script prints the size of its
 * texture and its text every fifth frame, which makes the loaded state visible from outside. Each
 * edit is followed by waits for the player's own message and for the game's next state line, so an
 * edit is made only after the previous one has taken effect. The last edit makes the game quit.
 */
using Vorsk.Engine.Rendering;

namespace Vorsk.Integration.Tests.Player;

/// <summary>
/// The headless player on a raw-resource game while the test edits its assets: a texture and a text loaded through
/// the asset cache change in place, a file that does not decode keeps the loaded one, and a changed UI package
/// restarts the client through its restart state, which starts the game again. The game quits once its text says "done".
/// </summary>
public sealed class AssetReloadRunTests : IDisposable
{
    /// <summary>
    /// `Update` reads size and text from the objects stored in `app` and does not ask the asset
    /// manager again, so a new value in the log means the stored object shows the change. Nothing
    /// is printed until both assets have arrived.
    /// </summary>
    const string App = """
        local Cache = VorskClient.AssetCacheManager
        local Assets = VorskClient.AssetManager
        local app = { frames = 0 }

        function app.Start()
          local package = Vorsk.UI.UIPackage.AddPackageFromFolder(Vorsk.Engine.Application.DataPath .. "/UI/Box")
          print("asset_game: started, package " .. tostring(package ~= nil))
          app.tex = Cache.GetInstance():LoadAsset("pics.ab", "dot", 0)
          app.txt = Cache.GetInstance():LoadAsset("words.ab", "line", 0)
        end

        function app.OnAssetLoaded(id, ok)
          if id == app.tex then app.texture = Assets.GetInstance():GetTexture2D("pics.ab", "dot") end
          if id == app.txt then app.text = Assets.GetInstance():GetAssetObj("words.ab", "line") end
        end

        function app.Update()
          app.frames = app.frames + 1
          if app.texture == nil or app.text == nil then return end
          if app.frames % 5 == 0 then
            print(string.format("asset_game: %dx%d %s", app.texture.Width, app.texture.Height, app.text.Text))
          end
          if app.text.Text == "done" then Vorsk.Engine.Application.Quit(0) end
        end

        function app.OnQuit() end
        function app.OnPause() end
        function app.OnFocus() end
        return app
        """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-asset-reload", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPng();

    /// <summary>
    /// With `$$` a single brace is plain JSON and `{{width}}` is the inserted value. The width goes
    /// into the package size and the rectangle alike, so another width gives a different but valid
    /// file.
    /// </summary>
    static string Box(int width) => $$"""{ "width": {{width}}, "height": 40, "children": [ { "kind": "graph", "name": "bg", "rect": [0, 0, {{width}}, 40], "fillColor": "#ff0000" } ] }""";

    [Fact]
    public void Textures_and_texts_change_in_place_a_bad_file_keeps_the_old_and_a_UI_package_restarts_the_client()
    {
        string game = Path.Combine(_root, "game");
        Directory.CreateDirectory(Path.Combine(game, "scripts"));
        File.WriteAllText(Path.Combine(game, "scripts", "app.lua"), App);
        // The folder names follow the bundle names in the script: "dot" in pics.ab is
        // Assets/Resources/pics/dot.png, and "line" in words.ab is words/line.txt.
        string pics = Path.Combine(game, "Assets", "Resources", "pics"), words = Path.Combine(game, "Assets", "Resources", "words"), box = Path.Combine(game, "UI", "Box");
        foreach (var d in new[] { pics, words, box }) Directory.CreateDirectory(d);
        string dot = Path.Combine(pics, "dot.png"), line = Path.Combine(words, "line.txt");
        File.WriteAllBytes(dot, Png(2, 2));
        File.WriteAllText(line, "one");
        File.WriteAllText(Path.Combine(box, "package.json"), """{ "id": "box01", "name": "Box" }""");
        File.WriteAllText(Path.Combine(box, "Box.json"), Box(100));
        string install = RunningPlayer.RawInstall(_root);

        // 20000 frames at 100 fps allow about 200 s, a limit for a game that never gets its
        // "done". `using` ends the player's lifetime with the test when a wait fails.
        using var player = RunningPlayer.Start("--headless", "--frames", "20000", "--fps", "100", "--game", game, "--install-data", install, "--writable-data", Path.Combine(_root, "w"));
        // The last predicate is false for the state lines that come every fifth frame and true for
        // the start line and everything the player itself logs.
        void WaitFor(Func<string, bool> match, string what) =>
            player.WaitFor(match, what, l => !l.StartsWith("[info] asset_game: ") || l.Contains("started"));

        WaitFor(l => l == "[info] asset_game: started, package true", "the start");
        WaitFor(l => l == "[info] asset_game: 2x2 one", "the first assets");
        // 4x3 differs from 2x2 in both directions and is not square, so swapped dimensions would
        // show.
        File.WriteAllBytes(dot, Png(4, 3));
        WaitFor(l => l == "[info] Player: reloaded asset pics/dot.png", "the texture reloaded");
        // The text is still "one" here: reloading the picture must leave the other asset alone.
        WaitFor(l => l == "[info] asset_game: 4x3 one", "the new texture in the game");
        File.WriteAllText(line, "two");
        WaitFor(l => l == "[info] asset_game: 4x3 two", "the new text in the game");

        // The first four bytes are those of a PNG signature and the rest is not, so the file looks
        // like a picture at its start but can't be decoded.
        File.WriteAllBytes(dot, new byte[] { 0x89, 0x50, 0x4e, 0x47, 1, 2, 3 });
        WaitFor(l => l.StartsWith("[error] Player: asset pics/dot.png not reloaded, the loaded one is kept"), "the damaged texture refused");
        WaitFor(l => l == "[info] asset_game: 4x3 two", "the texture kept");

        // A changed package is not swapped in place. The client restarts and runs `app.Start`
        // again, which is why a second start line is awaited.
        File.WriteAllText(Path.Combine(box, "Box.json"), Box(200));
        WaitFor(l => l == "[info] Player: UI package Box changed; restarting the client", "the package change");
        WaitFor(l => l == "[info] asset_game: started, package true", "the start after the restart");
        // Nothing has rewritten dot.png since the damaged bytes, so the 4x3 after the restart
        // can't have been decoded from the file on disk.
        WaitFor(l => l == "[info] asset_game: 4x3 two", "the assets after the restart");

        // "done" makes the script call `Quit(0)`, and the exit code shows that the same process
        // lived through the failed reload and the restart.
        File.WriteAllText(line, "done");
        Assert.Equal(0, player.WaitForExit());
    }
}
