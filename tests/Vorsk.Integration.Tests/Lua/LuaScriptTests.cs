/*
 * Plays the Lua test folder once in a headless player and turns its log into one xUnit result per
 * test module. `Modules` supplies both the theory rows and the list handed to the Lua runner
 * through the packed settings, so the two agree. `Run` holds the module list and the finished
 * process result, which the tests only read. One test checks that the runner came to its end, the
 * other sorts the "LUATEST" lines by module.
 */
using System.Text.Json;
using Vorsk.Integration.Tests.Player;
using VorskClient;

namespace Vorsk.Integration.Tests.Lua;

/// <summary>
/// Runs the Lua tests of tests/lua inside the headless player, the way a game uses the script API: one player
/// run plays tests/lua as the game (its app.lua is the runner), every test module's outcome is read from the log.
/// </summary>
[Collection(SeparateProcesses.LuaScripts)]
public sealed class LuaScriptTests
{
    /// <summary>
    /// Played on first use and shared by the tests here. If `RunAll` throws, `Lazy` keeps the
    /// exception and each test fails with it instead of starting another run.
    /// </summary>
    static readonly Lazy<(string[] Modules, PlayerProcess.Result Result)> Run = new(RunAll);

    public static string LuaFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "lua");
                if (File.Exists(Path.Combine(candidate, "app.lua"))) return candidate;
            }
            throw new DirectoryNotFoundException("tests/lua not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// A file ui_test.lua becomes the module "ui_test". Adding a file with that ending is enough to
    /// get a row; sorting keeps the order independent of the file system.
    /// </summary>
    public static IEnumerable<object[]> Modules() =>
        Directory.EnumerateFiles(LuaFolder, "*_test.lua").Select(f => new object[] { Path.GetFileNameWithoutExtension(f) }).OrderBy(m => (string)m[0]);

    static (string[], PlayerProcess.Result) RunAll()
    {
        var modules = Modules().Select(m => (string)m[0]).ToArray();
        var root = Path.Combine(Path.GetTempPath(), "vorsk-lua-tests", Guid.NewGuid().ToString("N"));
        var install = Path.Combine(root, "install");
        Directory.CreateDirectory(install);
        // `LuaTests` carries the modules as one comma-joined string, such as "a_test,b_test", so a
        // comma in a file name would split it.
        var settings = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["ScriptRawMode"] = true,
            ["ResRawMode"] = true,
            ["ScriptAppPath"] = "",
            ["LogEnable"] = true,
            ["LuaTests"] = string.Join(",", modules),
        });
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName), GameConfigFile.Pack(settings));
        try
        {
            var result = PlayerProcess.Run("--headless", "--frames", "600", "--fps", "1000", "--game", LuaFolder,
                "--install-data", install, "--writable-data", Path.Combine(root, "writable"));
            return (modules, result);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void The_runner_finishes_and_quits_with_success()
    {
        var (_, result) = Run.Value;
        // An exit code of 0 alone would not show that the runner got through its list, so its end
        // marker is required as well.
        Assert.Contains("LUATEST END", result.Output);
        Assert.True(result.ExitCode == 0, result.Output);
    }

    [Theory]
    [MemberData(nameof(Modules))]
    public void Every_test_of_the_module_passes(string module)
    {
        var (_, result) = Run.Value;
        // The space after the module name keeps "ui_test" from also collecting the lines of a
        // module named "ui_test2".
        var lines = result.Output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("LUATEST " + module + " ")).ToList();
        // A module that logged nothing has no failures either, so at least one PASS is demanded
        // first. After that, any line of the module without " PASS " counts as a failure.
        Assert.True(lines.Any(l => l.Contains(" PASS ")), $"no test of {module} ran:\n{result.Output}");
        var failures = lines.Where(l => !l.Contains(" PASS ")).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n---\n" + result.Output);
    }
}
