/*
 * Plays the example games in headless player processes and checks what each run logged. The first
 * theory row to read `Runs` starts them together on the thread pool; every row then blocks on its
 * own task, so a row fails by itself while the playing time is shared. `Play` owns a run's
 * temporary folders and `PlayOnce` fills them and launches the process. The keys in `StartAll` and
 * the first column of `Expectations` must stay equal, because a row finds its run by that name.
 */
using System.Text.RegularExpressions;
using Vorsk.Integration.Tests.Player;
using VorskClient;

namespace Vorsk.Integration.Tests.Examples;

/// <summary>
/// Every example of examples/ played by the headless player as a game folder, the way its README line says to run
/// it, each in a process and data folders of its own (the runs go at the same time). A run must quit cleanly, log no
/// error or warning, and print what the example is about.
/// </summary>
[Collection(SeparateProcesses.Examples)]
public sealed class ExampleRunTests
{
    // At least 4 s at 60 fps: the routine example's three half-second waits fit even when frames come late.
    const string Frames = "240";

    /// <summary>
    /// `Lazy` runs `StartAll` once even when several threads ask at the same time, so no row can
    /// start a second set of processes.
    /// </summary>
    static readonly Lazy<Dictionary<string, Task<PlayerProcess.Result>>> Runs = new(StartAll);

    public static string ExamplesFolder
    {
        get
        {
            // Climbs from the folder of the test binaries towards the drive root. The README.md
            // check passes over a folder that is merely called examples.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "examples");
                if (File.Exists(Path.Combine(candidate, "README.md"))) return candidate;
            }
            throw new DirectoryNotFoundException("examples/ not found above " + AppContext.BaseDirectory);
        }
    }

    static PlayerProcess.Result Play(string example, string root, bool keepFolders = false)
    {
        // The finally block removes the folders after a failed start too. With `keepFolders` they
        // stay, and a later run over the same root has to delete them.
        try { return PlayOnce(example, root); }
        finally
        {
            if (!keepFolders)
            {
                // Pooled SQLite connections keep their database files open, and Windows refuses to
                // delete open files. A folder that still can't be deleted is left behind rather
                // than failing the run.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(root, true); }
                catch (IOException) { }
            }
        }
    }

    static PlayerProcess.Result PlayOnce(string example, string root)
    {
        var game = Path.Combine(ExamplesFolder, example);
        var install = Path.Combine(root, "install");
        Directory.CreateDirectory(install);
        // The example's readable config.json is packed under the client's config name, so the
        // install folder has to exist before this write.
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName), GameConfigFile.Pack(File.ReadAllText(Path.Combine(game, "config.json"))));
        return PlayerProcess.Run("--headless", "--frames", Frames, "--fps", "60", "--game", game,
            "--install-data", install, "--writable-data", Path.Combine(root, "writable"));
    }

    static Dictionary<string, Task<PlayerProcess.Result>> StartAll()
    {
        // Each call makes a new GUID and so a new root. Call it once per game and keep the result
        // when two runs must share data.
        string Root(string name) => Path.Combine(Path.GetTempPath(), "vorsk-examples", Guid.NewGuid().ToString("N"), name);
        var runs = new Dictionary<string, Task<PlayerProcess.Result>>();
        foreach (var example in new[] { "moving_object", "hud_text", "cached_asset", "frame_routine", "navigation" })
        {
            var root = Root(example);
            runs[example] = Task.Run(() => Play(example, root));
        }
        // The record store twice over the same data folders: the second run reads what the first saved.
        var store = Root("record_store");
        // Keeps its folders, since the next run has to find the saved volume in them.
        runs["record_store"] = Task.Run(() => Play("record_store", store, keepFolders: true));
        // `ContinueWith` starts this run after the first has ended, even if that one threw, and
        // this run then deletes the shared folders.
        runs["record_store again"] = runs["record_store"].ContinueWith(_ => Play("record_store", store), TaskScheduler.Default);
        return runs;
    }

    /// <summary>
    /// The strings are regular expressions for the text after "[info] ", which is why literal dots
    /// and the like are escaped: `x=0\.00` matches "x=0.00". Within a row they are listed in the
    /// order the lines must appear.
    /// </summary>
    public static TheoryData<string, string[]> Expectations => new()
    {
        { "moving_object", ["moving_object: the arrow keys move the cube", @"moving_object: the cube stopped at x=0\.00 z=0\.00"] },
        { "hud_text", ["hud_text: drawing the HUD", @"hud_text: shown for \d+\.\d s"] },
        { "cached_asset", [@"cached_asset: loading texts\.ab/greeting, request \d+", @"cached_asset: loaded: Hello from the asset cache\."] },
        { "frame_routine", ["frame_routine: 3", "frame_routine: 2", "frame_routine: 1", @"frame_routine: go, at frame \d+, \d+\.\d s of game time", "frame_routine: still running at quit: false"] },
        { "navigation", ["navigation: F8 shows the navigation mesh, the paths and the agents", @"navigation: 6 walkers, \d+ arrivals"] },
        { "record_store", ["record_store: run 1, volume read back: none", "record_store: volume now 0.8", "record_store: sound on true"] },
        { "record_store again", ["record_store: run 2, volume read back: 0.8", "record_store: volume now 0.8"] },
    };

    [Theory]
    [MemberData(nameof(Expectations))]
    public void The_example_runs_headless_and_prints_its_lines_in_order(string run, string[] expected)
    {
        // Waits for this row's run alone, and rethrows an exception from it as it was, without an
        // AggregateException around it.
        var result = Runs.Value[run].GetAwaiter().GetResult();
        Assert.True(result.ExitCode == 0, result.Output);
        var lines = result.Output.Split('\n').Select(l => l.Trim()).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]") || l.StartsWith("[warn]") || l.StartsWith("[exception]"));
        int at = 0;
        foreach (var pattern in expected)
        {
            var regex = new Regex("^\\[info\\] " + pattern + "$");
            int found = lines.FindIndex(at, l => regex.IsMatch(l));
            Assert.True(found >= 0, $"'{pattern}' not found after line {at}:\n{result.Output}");
            at = found + 1;
        }
    }

    [Fact]
    public void Every_example_folder_has_its_readme_line_and_a_test_run()
    {
        // Goes from folders to runs and not back, because "record_store again" is a run without a
        // folder of its own.
        var folders = Directory.GetDirectories(ExamplesFolder).Select(Path.GetFileName).Order().ToList();
        var readme = File.ReadAllText(Path.Combine(ExamplesFolder, "README.md"));
        var tested = Expectations.Select(row => (string)row[0]).ToHashSet();
        foreach (var folder in folders)
        {
            Assert.Contains($"examples/{folder}", readme);
            Assert.Contains(folder!, tested);
            Assert.True(File.Exists(Path.Combine(ExamplesFolder, folder!, "app.lua")), folder);
        }
    }
}
