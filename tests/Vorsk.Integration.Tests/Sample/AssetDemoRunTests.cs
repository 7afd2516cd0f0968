using System.Text.RegularExpressions;
using Vorsk.Integration.Tests.Player;
using VorskClient;

namespace Vorsk.Integration.Tests.Sample;

/// <summary>
/// The sample game's asset demo (game/scripts/assets_demo.lua) played by the headless player, once from the
/// game folder's source files and once from the bundles <c>vorsk build</c> makes of it: both runs load the
/// texture and the text through the asset cache, hear of them by their cache request ids, release the text
/// and see it unloaded, with its bundle, once its hold time is over.
/// </summary>
public sealed class AssetDemoRunTests : IDisposable
{
    // Enough frames at the player's default 45 fps for the text's 2 s hold time and the release pass after it.
    const string Frames = "200";

    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-asset-demo-runs", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    static string Game => Vorsk.Player.SampleGame.Find(AppContext.BaseDirectory)!;

    PlayerProcess.Result PlayRaw()
    {
        var install = Path.Combine(_root, "install");
        Directory.CreateDirectory(install);
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName),
            GameConfigFile.Pack(File.ReadAllText(Path.Combine(Game, Vorsk.Player.SampleGame.SettingsFileName))));
        return PlayerProcess.Run("--headless", "--frames", Frames, "--game", Game, "--install-data", install,
            "--writable-data", Path.Combine(_root, "writable"));
    }

    // The game folder given to the player is empty: textures, text and scripts can only come from the bundles.
    PlayerProcess.Result PlayBundles()
    {
        var output = Path.Combine(_root, "out");
        Assert.Equal(0, Vorsk.Tools.Program.Main(["build", Game, "--out", output]));
        return PlayerProcess.Run("--headless", "--frames", Frames, "--game", Directory.CreateDirectory(Path.Combine(_root, "empty-game")).FullName,
            "--install-data", Path.Combine(output, "install"), "--writable-data", Path.Combine(_root, "writable"));
    }

    [Theory]
    [InlineData("raw")]
    [InlineData("bundles")]
    public void The_demo_loads_shows_releases_and_sees_its_text_unloaded_after_the_hold_time(string mode)
    {
        var result = mode == "raw" ? PlayRaw() : PlayBundles();

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = result.Output.Split('\n').Select(l => l.Trim()).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]") || l.StartsWith("[warn] Resources:"));

        int texture = int.Parse(Match(lines, @"^\[info\] assets_demo: loading texture common\.ab/checker \(id (\d+)\)$", result).Groups[1].Value);
        int text = int.Parse(Match(lines, @"^\[info\] assets_demo: loading text sample\.ab/notice \(id (\d+)\)$", result).Groups[1].Value);
        Assert.NotEqual(texture, text);

        // Each completion arrives with the id its load returned and finds the object through the asset manager.
        Match(lines, $@"^\[info\] assets_demo: texture loaded \(id {texture}, 64x64\), shown on the sign$", result);
        int loaded = IndexOf(lines, $"[info] assets_demo: text loaded (id {text}): Hello from sample.ab, through the asset cache", result);

        var released = Match(lines, $@"^\[info\] assets_demo: text released \(id {text}\), held for 2 s, (\d+) bundles? loaded$", result);
        var stillLoaded = Match(lines, $@"^\[info\] assets_demo: text still loaded [\d.]+ s after its release \(id {text}\)$", result);
        var unloaded = Match(lines, $@"^\[info\] assets_demo: text unloaded after hold time \(id {text}, [\d.]+ s after release, (\d+) bundles? loaded\)$", result);
        Assert.True(loaded < lines.IndexOf(released.Value), result.Output);
        Assert.True(lines.IndexOf(released.Value) < lines.IndexOf(stillLoaded.Value), result.Output);
        Assert.True(lines.IndexOf(stillLoaded.Value) < lines.IndexOf(unloaded.Value), result.Output);
        Assert.True(lines.IndexOf(unloaded.Value) < lines.IndexOf("[info] sample game: quit after 200 frames"), result.Output);

        // sample.ab went with its last request; common.ab stays, the texture still holds it.
        Assert.Equal(int.Parse(released.Groups[1].Value) - 1, int.Parse(unloaded.Groups[1].Value));
        Assert.Single(lines, l => l.StartsWith("[info] assets_demo: text unloaded"));
    }

    static Match Match(List<string> lines, string pattern, PlayerProcess.Result result)
    {
        var regex = new Regex(pattern);
        var found = lines.Select(l => regex.Match(l)).Where(m => m.Success).ToList();
        Assert.True(found.Count == 1, $"expected one line matching {pattern}, found {found.Count}:\n{result.Output}");
        return found[0];
    }

    static int IndexOf(List<string> lines, string line, PlayerProcess.Result result)
    {
        int index = lines.IndexOf(line);
        Assert.True(index >= 0, $"missing line {line}:\n{result.Output}");
        return index;
    }
}
