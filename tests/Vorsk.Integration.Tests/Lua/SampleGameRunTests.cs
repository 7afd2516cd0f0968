/*
 * Runs the sample game for 20 frames in a headless player process and reads its log, once from the
 * plain script folder and once from built bundles. Both tests prepare an install folder under
 * `_root`, start the player on it and require exit code 0 and no "[error]" line. The first packs
 * the game's settings by hand, while the second lets the build tool write the install data.
 */
using Vorsk.Integration.Tests.Player;
using VorskClient;

namespace Vorsk.Integration.Tests.Lua;

/// <summary>The sample game of game/ played by the headless player from its plain Lua files.</summary>
public sealed class SampleGameRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the two tests never share
    /// install or writable data, and `Dispose` removes one test's folders.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-sample-runs", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_sample_game_reaches_the_running_state_and_runs_without_errors()
    {
        var game = Vorsk.Player.SampleGame.Find(AppContext.BaseDirectory)!;
        var install = Path.Combine(_root, "install");
        Directory.CreateDirectory(install);
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName),
            GameConfigFile.Pack(File.ReadAllText(Path.Combine(game, Vorsk.Player.SampleGame.SettingsFileName))));

        var result = PlayerProcess.Run("--headless", "--frames", "20", "--game", game, "--install-data", install,
            "--writable-data", Path.Combine(_root, "writable"));

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = result.Output.Split('\n').Select(l => l.Trim()).ToList();
        int running = lines.IndexOf("[info] VorskClient RunningState Enter!");
        Assert.True(running >= 0, result.Output);
        // The game's start line must come directly after the running state is entered, with
        // nothing logged between. `IndexOf` finds the first occurrence, so the next assertion adds
        // that the game started just once.
        Assert.Equal(running + 1, lines.IndexOf("[info] sample game: Start"));
        Assert.Single(lines, l => l == "[info] sample game: Start");
        Assert.Contains("[info] sample game: quit after 20 frames", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Built_into_bundles_the_sample_game_loads_its_scripts_from_the_script_bundle()
    {
        var game = Vorsk.Player.SampleGame.Find(AppContext.BaseDirectory)!;
        var output = Path.Combine(_root, "out");
        // The build tool runs inside the test process; its return value is the exit code, and a
        // failed build stops the test before a player is started.
        Assert.Equal(0, Vorsk.Tools.Program.Main(["build", game, "--out", output]));

        // The game folder given here is empty, so the scripts that log the start line can't have
        // come from plain files and must come from the built install data.
        var result = PlayerProcess.Run("--headless", "--frames", "20", "--game", Directory.CreateDirectory(Path.Combine(_root, "no-plain-scripts")).FullName,
            "--install-data", Path.Combine(output, "install"), "--writable-data", Path.Combine(_root, "writable"));

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = result.Output.Split('\n').Select(l => l.Trim()).ToList();
        Assert.Contains("[info] VorskClient RunningState Enter!", lines);
        Assert.Single(lines, l => l == "[info] sample game: Start");
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
    }
}
