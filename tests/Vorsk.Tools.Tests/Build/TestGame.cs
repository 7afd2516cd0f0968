/*
 * Creates the input that the build tests feed to GameBuilder, in a folder of its own under the
 * system's temp directory. The constructor writes everything, so a test can build at once or first
 * add and replace files through Write and WriteBytes. Disposing deletes the game and the build
 * output together, because both lie under Root.
 */
namespace Vorsk.Tools.Tests.Build;

/// <summary>
/// A small game folder in a temp directory: three declared bundles with prefixes, priorities and
/// dependencies (ui.ab → common.ab, ui/login.ab → ui.ab), one automatic bundle (music.ab), Lua scripts,
/// client settings and a resource archive. Tests change it with <see cref="Write(string, string)"/>.
/// </summary>
public sealed class TestGame : IDisposable
{
    /// <summary>
    /// Tests extend this text by cutting its final brace, so that brace must stay alone on the last
    /// line. The comment inside is part of the text, so each build also exercises a manifest with
    /// comments.
    /// </summary>
    public const string Manifest = """
        {
          // defaults for every bundle
          "prefixBytes": 8,
          "priority": 1,
          "bundles": [
            { "name": "ui.ab", "prefixBytes": 32, "priority": 10, "dependencies": ["common.ab"] },
            { "folder": "ui/login", "dependencies": ["ui.ab"], "compression": "none" },
            { "name": "common.ab", "priority": 20 }
          ],
          "scriptBundle": { "prefixBytes": 4, "priority": 100 },
          "settings": { "ResRawMode": false, "UpdateResEnable": true },
          "resourceArchive": { "name": "res.zip", "bundles": ["common.ab", "ui.ab"], "priority": 2 }
        }
        """;

    public TestGame()
    {
        // A new GUID keeps test instances and parallel runs out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "vorsk-build-tests", Guid.NewGuid().ToString("N"));
        Out = Path.Combine(Root, "out");
        GameDir = Path.Combine(Root, "game");
        Write("vorsk.json", Manifest);
        // ResRawMode is true here and false in the manifest, so a test can tell which of the two
        // wins.
        Write("config.json", """{ "LogEnable": true, "AppDate": "7", "ResRawMode": true }""");
        Write("scripts/app.lua", "local deps = require(\"bundle_deps\")\nreturn { Start = function() end }\n");
        Write("scripts/ui/login/main.lua", "return 'login'\n");
        Write("Assets/Resources/common/shared.txt", "shared text");
        WriteBytes("Assets/Resources/common/icon.png", TestPng.Solid(4, 4, 0xFF0000FF));
        WriteBytes("Assets/Resources/ui/logo.png", TestPng.Solid(8, 2, 0x00FF00FF));
        Write("Assets/Resources/ui/layout.json", """{ "width": 640, "height": 360 }""");
        Write("Assets/Resources/ui/panels/about.txt", "about");
        WriteBytes("Assets/Resources/ui/login/bg.png", TestPng.Solid(2, 2, 0x0000FFFF));
        Write("Assets/Resources/ui/login/form.txt", "user|password");
        Write("Assets/Resources/music/readme.txt", "no music yet");
    }

    public string Root { get; }

    /// <summary>The game folder (what <c>vorsk build</c> is given).</summary>
    public string GameDir { get; }

    /// <summary>The default output folder.</summary>
    public string Out { get; }

    public string PathOf(string relative) => Path.Combine(GameDir, relative);

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which is how tests swap in
    /// their own vorsk.json.
    /// </summary>
    public string Write(string relative, string text)
    {
        string path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string WriteBytes(string relative, byte[] bytes)
    {
        string path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // An IOException, such as from a file still held open, leaves the folder behind rather
        // than failing the test. A folder that is already gone raises one too, so a second Dispose
        // does nothing.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
