/*
 * Breaks a working sample game in one way at a time and checks how the build command reports it.
 * Break makes the change and returns the file and message part to expect; the tests then run
 * BuildCommand and compare its exit code and error output. A second test builds successfully
 * first, then breaks the inputs and checks that the failed build left the earlier output
 * untouched.
 */
using Vorsk.Tools.Commands;

namespace Vorsk.Tools.Tests.Build;

public sealed class GameBuilderErrorTests : IDisposable
{
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Writes the sample manifest with one piece of text swapped. Replace returns the text
    /// unchanged when nothing matches, so the assertion stops a fault that was never put in.
    /// </summary>
    void Manifest(string from, string to)
    {
        Assert.Contains(from, TestGame.Manifest);
        _game.Write("vorsk.json", TestGame.Manifest.Replace(from, to));
    }

    /// <summary>Breaks the game one way; gives the file the error must name and a part of its message.</summary>
    (string File, string Message) Break(string fault)
    {
        // Shared by the two faults that alter the dependencies of ui.ab.
        const string uiDeps = "\"dependencies\": [\"common.ab\"]";
        switch (fault)
        {
            case "manifest missing":
                File.Delete(_game.PathOf("vorsk.json"));
                return ("vorsk.json", "no such file");
            case "manifest not JSON":
                _game.Write("vorsk.json", "{ \"bundles\": [ }");
                return ("vorsk.json", "not valid JSON at line 1");
            case "manifest unknown setting":
                Manifest("\"priority\": 10", "\"prio\": 10");
                return ("vorsk.json", "\"bundles[0].prio\": unknown setting");
            case "manifest wrong type":
                // The number becomes a quoted string, which is refused rather than converted.
                Manifest("\"prefixBytes\": 32", "\"prefixBytes\": \"32\"");
                return ("vorsk.json", "\"bundles[0].prefixBytes\": expected a 32-bit integer");
            case "bundle name with a bar":
                // The folder is given here because it would otherwise be derived from the name, as
                // the "missing folder" case shows. That leaves the bar as the fault.
                Manifest("\"name\": \"ui.ab\"", "\"name\": \"u|i.ab\", \"folder\": \"ui\"");
                return ("vorsk.json", "\"u|i.ab\" is not usable as a file name");
            case "missing folder":
                // The entry has no folder of its own, so the new name fx.ab makes the build look
                // for Assets/Resources/fx.
                Manifest("\"name\": \"common.ab\"", "\"name\": \"fx.ab\"");
                return ("Assets/Resources/fx", "no such folder (bundle \"fx.ab\"");
            case "unknown dependency":
                Manifest(uiDeps, "\"dependencies\": [\"common.ab\", \"nope.ab\"]");
                return ("vorsk.json", "bundle \"ui.ab\" depends on \"nope.ab\", which is not a bundle of this game");
            case "dependency cycle":
                // Closes a loop: common.ab now needs ui/login.ab, which needs ui.ab, which already
                // needs common.ab. The message lists the whole path and repeats the first bundle
                // at the end.
                Manifest("\"name\": \"common.ab\", \"priority\": 20", "\"name\": \"common.ab\", \"dependencies\": [\"ui/login.ab\"]");
                return ("vorsk.json", "cycle: common.ab -> ui/login.ab -> ui.ab -> common.ab");
            case "self dependency":
                // A bundle that depends on itself is reported as a cycle of one step.
                Manifest(uiDeps, "\"dependencies\": [\"ui.ab\"]");
                return ("vorsk.json", "cycle: ui.ab -> ui.ab");
            case "archive of an unknown bundle":
                // This text is the archive's list of bundles, not a bundle's dependencies, so the
                // fault lies in what the archive packs.
                Manifest("\"bundles\": [\"common.ab\", \"ui.ab\"]", "\"bundles\": [\"common.ab\", \"gone.ab\"]");
                return ("vorsk.json", "\"gone.ab\" is not a bundle of this game");
            case "config not JSON":
                _game.Write("config.json", "{ \"LogEnable\": tru }");
                return ("config.json", "not valid JSON at line 1");
            case "config missing":
                File.Delete(_game.PathOf("config.json"));
                return ("config.json", "no such file");
            case "unreadable image":
                // Begins with the first four bytes of the PNG signature but does not go on as one,
                // so a glance at the opening bytes is not enough to accept it.
                _game.WriteBytes("Assets/Resources/ui/logo.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4]);
                return ("Assets/Resources/ui/logo.png", "not an image this engine reads");
            case "asset not JSON":
                // The line break puts the key without a value on the second line, which shows that
                // the reported line is counted and not fixed at 1.
                _game.Write("Assets/Resources/ui/layout.json", "{ \"width\": 640,\n \"height\" }");
                return ("Assets/Resources/ui/layout.json", "not valid JSON at line 2");
            case "data asset without type":
                // The JSON itself is valid; what is refused is a .asset.json file without a "type"
                // field.
                _game.Write("Assets/Resources/common/stats.asset.json", "{ \"hp\": 3 }");
                return ("Assets/Resources/common/stats.asset.json", "has no \"type\" field");
            case "scripts missing":
                Directory.Delete(_game.PathOf("scripts"), true);
                return ("scripts", "no such folder");
            case "script named like the dependency module":
                _game.Write("scripts/bundle_deps.lua", "return {}");
                return ("scripts/bundle_deps.lua", "has the name of the dependency module");
            case "Lua syntax error":
                _game.Write("scripts/ui/login/main.lua", "local a = 1\nreturn a +\n");
                return ("scripts/ui/login/main.lua", "Lua syntax error at line 3:");
            default:
                // Fails a test whose fault name has no case here, such as a misspelt one.
                throw new ArgumentOutOfRangeException(nameof(fault));
        }
    }

    [Theory]
    [InlineData("manifest missing")]
    [InlineData("manifest not JSON")]
    [InlineData("manifest unknown setting")]
    [InlineData("manifest wrong type")]
    [InlineData("bundle name with a bar")]
    [InlineData("missing folder")]
    [InlineData("unknown dependency")]
    [InlineData("dependency cycle")]
    [InlineData("self dependency")]
    [InlineData("archive of an unknown bundle")]
    [InlineData("config not JSON")]
    [InlineData("config missing")]
    [InlineData("unreadable image")]
    [InlineData("asset not JSON")]
    [InlineData("data asset without type")]
    [InlineData("scripts missing")]
    [InlineData("script named like the dependency module")]
    [InlineData("Lua syntax error")]
    public void Each_error_names_the_offending_file_and_fails_the_command(string fault)
    {
        var (file, message) = Break(fault);
        var output = new StringWriter();
        var error = new StringWriter();

        int exit = BuildCommand.Run(_game.GameDir, _game.Out, output, error);

        Assert.Equal(1, exit);
        // The full path must come right after "error: ", so naming the file somewhere later in the
        // text is not enough.
        Assert.StartsWith($"error: {_game.PathOf(file)}: ", error.ToString());
        Assert.Contains(message, error.ToString());
    }

    [Theory]
    [InlineData("unreadable image")]
    [InlineData("Lua syntax error")]
    [InlineData("config not JSON")]
    public void A_failed_build_writes_nothing_even_where_inputs_changed_before_the_fault(string fault)
    {
        // The first build must succeed, or there would be no output for the failed one to damage.
        Assert.Equal(0, BuildCommand.Run(_game.GameDir, _game.Out, TextWriter.Null, TextWriter.Null));
        var before = Directory.EnumerateFiles(_game.Out, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => (File.ReadAllBytes(f), File.GetLastWriteTimeUtc(f)));

        // A valid change comes along with the fault, so the build has something to write. A build
        // that wrote bundles before checking all inputs would alter the output and fail here.
        _game.Write("Assets/Resources/common/shared.txt", "changed, so common.ab would be written first");
        if (fault == "unreadable image") _game.WriteBytes("Assets/Resources/ui/login/bg.png", [1, 2, 3]);
        else Break(fault);
        Assert.Equal(1, BuildCommand.Run(_game.GameDir, _game.Out, TextWriter.Null, TextWriter.Null));

        var after = Directory.EnumerateFiles(_game.Out, "*", SearchOption.AllDirectories).ToList();
        // No file is filtered out, so extra, missing and temporary files all count as a
        // difference.
        Assert.Equal(before.Keys.Order(), after.Order());
        foreach (var file in after)
        {
            Assert.Equal(before[file].Item1, File.ReadAllBytes(file));
            // Catches a file that was rewritten with the same bytes, which the comparison above
            // can't see.
            Assert.Equal(before[file].Item2, File.GetLastWriteTimeUtc(file));
        }
    }
}
