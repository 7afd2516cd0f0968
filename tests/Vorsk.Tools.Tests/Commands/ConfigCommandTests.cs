/*
 * Tests packing a JSON settings file into an enciphered one and unpacking it again with the same
 * seed. Most tests call the command methods directly with captured writers; the last goes through
 * the program's command line. The exit codes checked are 0 for success, warnings included, 1 for
 * refused input, a wrong seed or an unwritable output, and 2 for a missing input file. Every test
 * works in a temporary folder of its own.
 */
using Vorsk.Tools.Commands;
using VorskClient;

namespace Vorsk.Tools.Tests.Commands;

public sealed class ConfigCommandTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vorsk-config-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter _out = new();
    readonly StringWriter _err = new();

    public ConfigCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Pack_then_unpack_gives_the_same_json_and_the_client_reads_the_settings()
    {
        // In a raw string the backslash is kept, so the file holds the JSON escape and Note must
        // come back as a"b.
        const string json = """{ "LogEnable": true, "AppDate": "20250101", "BuglyLogLevel": 4, "Note": "a\"b" }""";
        var input = Write("settings.json", json);
        // The "out" folder does not exist yet, so packing has to create it.
        var packed = Path.Combine(_dir, "out", "config.game");

        Assert.Equal(0, ConfigCommand.Pack(input, packed, GameConfig.mGameConfigEncryteSeed, _out, _err));
        Assert.Equal(0, ConfigCommand.Unpack(packed, GameConfig.mGameConfigEncryteSeed, _out, _err));

        Assert.Empty(_err.ToString());
        Assert.NotEqual(json, File.ReadAllText(packed));
        // Both commands write to the same writer, so only the end of it is compared with the JSON.
        Assert.EndsWith(json + Environment.NewLine, _out.ToString());
        var settings = new Dictionary<string, string>();
        Assert.True(JsonConverter.ParseJson(GameConfigFile.Unpack(File.ReadAllBytes(packed)), settings));
        // The client's parser yields text for every value: the JSON literal true arrives as "True"
        // and the number 4 as "4".
        Assert.Equal("True", settings["LogEnable"]);
        Assert.Equal("4", settings["BuglyLogLevel"]);
        Assert.Equal("a\"b", settings["Note"]);
    }

    [Fact]
    public void Unpack_with_another_seed_or_of_another_file_says_it_is_not_json()
    {
        var packed = Path.Combine(_dir, "config.game");
        ConfigCommand.Pack(Write("s.json", """{ "A": "1" }"""), packed, 1234, _out, _err);

        Assert.Equal(1, ConfigCommand.Unpack(packed, 4321, _out, _err));
        Assert.Equal(1, ConfigCommand.Unpack(Write("plain.txt", "hello"), 1234, _out, _err));
        // Splitting on a message that occurs twice gives three pieces, so pieces minus one is the
        // number of occurrences.
        Assert.Equal(2, _err.ToString().Split("does not decipher to JSON").Length - 1);
        // The right seed still works, so the first failure above came from the seed and not from a
        // bad file.
        Assert.Equal(0, ConfigCommand.Unpack(packed, 1234, _out, _err));
    }

    /// <summary>
    /// The first two texts are broken JSON; the third is valid JSON, but its root is an array.
    /// </summary>
    [Theory]
    [InlineData("{ \"A\": 1,\n  \"B\": tru }", "line 2, position")]
    [InlineData("{ \"A\": 1 ", "line 1")]
    [InlineData("[1, 2]", "one JSON object")]
    public void Pack_refuses_input_that_is_not_one_json_object(string text, string expected)
    {
        var output = Path.Combine(_dir, "config.game");

        Assert.Equal(1, ConfigCommand.Pack(Write("bad.json", text), output, 1, _out, _err));

        Assert.Contains(expected, _err.ToString());
        // Input must be refused before anything is left at the output path.
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Pack_warns_about_members_the_client_reads_differently()
    {
        var input = Write("w.json", "{ \"A\": 1, \"A\": 2, \"N\": { \"x\": 1 }, \"U\": \"caf\u00e9\" }");

        Assert.Equal(0, ConfigCommand.Pack(input, Path.Combine(_dir, "config.game"), 1, _out, _err));

        var warnings = _err.ToString();
        Assert.Contains("\"A\" appears twice", warnings);
        Assert.Contains("\"N\" holds an object", warnings);
        Assert.Contains("outside ASCII", warnings);
    }

    [Fact]
    public void Missing_files_are_named()
    {
        var missing = Path.Combine(_dir, "missing.json");

        Assert.Equal(2, ConfigCommand.Pack(missing, Path.Combine(_dir, "x"), 1, _out, _err));
        Assert.Equal(2, ConfigCommand.Unpack(missing, 1, _out, _err));
        Assert.Contains(missing + ": no such file", _err.ToString());
    }

    [Fact]
    public void An_output_that_cannot_be_written_is_named()
    {
        var input = Write("s.json", """{ "A": "1" }""");

        // The output path is an existing folder, so no file can be written there.
        Assert.Equal(1, ConfigCommand.Pack(input, _dir, 1, _out, _err));
        Assert.Contains(_dir + ": cannot be written", _err.ToString());
    }

    [Fact]
    public void The_command_line_reaches_the_commands()
    {
        var input = Write("s.json", """{ "A": "1" }""");
        var output = Path.Combine(_dir, "config.game");

        Assert.Equal(0, Program.Main(["config", "pack", input, output, "--seed", "0x10"]));
        // Seed 0x10 on the command line must mean 16, or this unpacking would fail.
        Assert.Equal(0, ConfigCommand.Unpack(output, 16, _out, _err));
        Assert.Equal(1, Program.Main(["config", "unpack", output, "--seed", "nope"]));
    }
}
