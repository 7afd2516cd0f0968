/*
 * Runs the check command on a temporary game and compares its exit code and its two output
 * streams. The tests plant faults by writing files into the game folder before the run; the exit
 * code is then 1 and the error stream names the faulty file. Two of the tests also require that
 * the build output folder does not appear, so checking must not build.
 */
using Vorsk.Tools.Commands;
using Vorsk.Tools.Tests.Build;

namespace Vorsk.Tools.Tests.Commands;

[Collection(BuildTestCollection.Name)]
public sealed class CheckCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so the game and both writers start fresh.
    /// </summary>
    readonly TestGame _game = new();
    readonly StringWriter _out = new();
    readonly StringWriter _err = new();

    public void Dispose() => _game.Dispose();

    int Check() => CheckCommand.Run(_game.GameDir, _out, _err);

    [Fact]
    public void A_clean_game_has_no_problems_and_exits_zero()
    {
        Assert.Equal(0, Check());
        Assert.Empty(_err.ToString());
        Assert.Contains("no problems (2 Lua modules compiled)", _out.ToString());
        Assert.False(Directory.Exists(_game.Out));
    }

    [Fact]
    public void Every_problem_is_reported_with_its_file_and_line()
    {
        // The doubled equals sign stands on the third line of the text, hence the ":3:" expected
        // below.
        _game.Write("scripts/app.lua", "return {\n  Start = function()\n    local x = = 1\n  end }\n");
        _game.Write("scripts/ui/login/main.lua", "return 'a'\nif then\n");
        _game.Write("scripts/ok.lua", "return 1\n");
        _game.Write("vorsk.json", "{\n  \"bundles\": [\n    { \"name\": 5 }\n  ]\n}\n");
        _game.Write("config.json", "{ \"A\": 1,\n  \"B\": tru }");

        Assert.Equal(1, Check());

        // Splitting on '\n' alone would leave a carriage return at the end of Windows lines;
        // TrimEnd removes it.
        var lines = _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToList();
        // This local function hides the Path class inside the method, so the class needs its full
        // name.
        string Path(string relative) => System.IO.Path.Combine(_game.GameDir, relative);
        Assert.Contains(lines, l => l.StartsWith($"error: {Path("scripts/app.lua")}:3: Lua syntax error at line 3:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"error: {Path("scripts/ui/login/main.lua")}:2: Lua syntax error at line 2:", StringComparison.Ordinal));
        // Here the position is checked by member path, bundles[0], and the line number after the
        // colon is left open.
        Assert.Contains(lines, l => l.StartsWith($"error: {Path("vorsk.json")}:", StringComparison.Ordinal) && l.Contains("bundles[0]", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"error: {Path("config.json")}:2: not valid JSON at line 2", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("ok.lua", StringComparison.Ordinal));
        // Five files were written and ok.lua is valid, which leaves four problems.
        Assert.Contains("4 problems", _out.ToString());
    }

    [Theory]
    [InlineData("vorsk.json", "{ \"bundles\": [ ", "vorsk.json:1: not valid JSON at line 1")]
    [InlineData("Assets/Resources/ui/layout.json", "{\n\n  \"width\": }", "layout.json:3: not valid JSON at line 3")]
    [InlineData("Assets/Resources/common/icon.png", "not a png", "icon.png: not an image this engine reads")]
    [InlineData("scripts/bundle_deps.lua", "return {}", "bundle_deps.lua: has the name of the dependency module")]
    [InlineData("vorsk.json", "{ \"lightmaps\": [ { \"template\": \"nowhere/map.prefab.json\", \"texels\": 8 } ] }", "\"lightmaps[0].template\": \"nowhere/map.prefab.json\" is not a file of any bundle")]
    [InlineData("vorsk.json", "{ \"navmeshes\": [ { \"template\": \"nowhere/map.prefab.json\" } ] }", "\"navmeshes[0].template\": \"nowhere/map.prefab.json\" is not a file of any bundle")]
    [InlineData("content.json", "{ \"entries\": [ { \"generator\": \"music\", \"output\": \"Assets/Resources/music/a.wav\", \"params\": { \"chords\": [[60]], \"tempo\": 3 } } ] }", "content.json: entries[0] (music → Assets/Resources/music/a.wav): unknown parameter \"tempo\"")]
    public void Build_checks_are_reported_without_building(string file, string content, string expected)
    {
        _game.Write(file, content);

        Assert.Equal(1, Check());
        Assert.Contains(expected, _err.ToString());
        Assert.False(Directory.Exists(_game.Out));
    }
}
