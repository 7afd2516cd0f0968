/*
 * Converts between plain JSON settings and the enciphered config.game, with one subcommand for
 * each direction. Both actions go through WithSeed, which turns the option text into a number
 * before any file is touched and passes back the exit code of the work it runs. Pack validates the
 * text before enciphering it, while Unpack deciphers first and then uses JSON parsing to judge
 * whether the seed fitted.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using VorskClient;

namespace Vorsk.Tools.Commands;

/// <summary>
/// <c>vorsk config pack INPUT.json OUTPUT</c> writes a game's config.game; <c>vorsk config unpack INPUT</c>
/// prints the JSON inside one. Both use the client's cipher and, unless <c>--seed</c> says otherwise, the
/// seed this build of the client reads config.game with. Exit codes: 0 done, 1 bad content or an output that cannot be written, 2 file missing.
/// </summary>
public static class ConfigCommand
{
    public static Command Create()
    {
        var command = new Command("config", "Write and read the enciphered client configuration (config.game)");
        // One option object is added to both subcommands, so its parsing and help text stay the
        // same for each.
        var seed = new Option<string?>("--seed") { HelpName = "N", Description = $"cipher seed, decimal or 0x hex (default: the client's, {GameConfig.mGameConfigEncryteSeed})" };

        var pack = new Command("pack", "Encipher a JSON object of settings into a config.game");
        var input = new Argument<FileInfo>("input") { Description = "JSON file: one object of string, number and boolean members" };
        var output = new Argument<FileInfo>("output") { Description = "config.game to write" };
        pack.Arguments.Add(input);
        pack.Arguments.Add(output);
        pack.Options.Add(seed);
        pack.SetAction(r => WithSeed(r.GetValue(seed), Console.Error, s => Pack(r.GetValue(input)!.FullName, r.GetValue(output)!.FullName, s, Console.Out, Console.Error)));

        var unpack = new Command("unpack", "Print the JSON inside a config.game");
        var packed = new Argument<FileInfo>("input") { Description = "config.game to read" };
        unpack.Arguments.Add(packed);
        unpack.Options.Add(seed);
        unpack.SetAction(r => WithSeed(r.GetValue(seed), Console.Error, s => Unpack(r.GetValue(packed)!.FullName, s, Console.Out, Console.Error)));

        command.Subcommands.Add(pack);
        command.Subcommands.Add(unpack);
        return command;
    }

    /// <summary>Checks and enciphers <paramref name="inputPath"/> into <paramref name="outputPath"/>.</summary>
    public static int Pack(string inputPath, string outputPath, uint seed, TextWriter output, TextWriter error)
    {
        if (!File.Exists(inputPath))
        {
            error.WriteLine($"{inputPath}: no such file");
            return 2;
        }
        string json = File.ReadAllText(inputPath);
        // Nothing is written when the check fails, so an existing output file survives bad input.
        // Warnings do not stop the packing.
        if (!TryCheckSettings(json, out var problem, out var warnings))
        {
            error.WriteLine($"{inputPath}: {problem}");
            return 1;
        }
        foreach (var warning in warnings) error.WriteLine($"{inputPath}: warning: {warning}");
        try
        {
            // The full path is taken first because a bare file name such as "config.game" has an
            // empty directory part; resolved, it gives the current folder.
            var directory = Path.GetDirectoryName(Path.GetFullPath(outputPath));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            File.WriteAllBytes(outputPath, GameConfigFile.Pack(json, seed));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{outputPath}: cannot be written: {e.Message}");
            return 1;
        }
        output.WriteLine($"{outputPath}: {json.Length} bytes enciphered with seed {seed}");
        return 0;
    }

    /// <summary>Deciphers <paramref name="inputPath"/> and prints its JSON.</summary>
    public static int Unpack(string inputPath, uint seed, TextWriter output, TextWriter error)
    {
        if (!File.Exists(inputPath))
        {
            error.WriteLine($"{inputPath}: no such file");
            return 2;
        }
        string text = GameConfigFile.Unpack(File.ReadAllBytes(inputPath), seed);
        try
        {
            // The parsed document is thrown away: parsing only tells readable settings from the
            // garbage a wrong seed gives. Unlike Pack, this accepts any JSON value, not just an
            // object.
            using var _ = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            error.WriteLine($"{inputPath}: does not decipher to JSON with seed {seed} (a different seed, or not a config.game)");
            return 1;
        }
        // Line ends stored in the file are trimmed so that WriteLine leaves exactly one at the
        // end.
        output.WriteLine(text.TrimEnd('\r', '\n'));
        return 0;
    }

    /// <summary>
    /// The client reads one object; each scalar member becomes a setting. Anything else fails; members the
    /// client would read differently (nested values, repeated names, characters outside ASCII) are warnings.
    /// </summary>
    static bool TryCheckSettings(string json, out string problem, out List<string> warnings)
    {
        warnings = new List<string>();
        problem = string.Empty;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: {FirstSentence(e.Message)}";
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the settings must be one JSON object, not {document.RootElement.ValueKind.ToString().ToLowerInvariant()}";
                return false;
            }
            // Names are compared ordinally, so "Port" and "port" are two settings. Only top-level
            // members are looked at, and a name used three times warns twice.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Name.Length == 0) warnings.Add("a member without a name is ignored by the client");
                else if (!seen.Add(member.Name)) warnings.Add($"\"{member.Name}\" appears twice; the client keeps the first value");
                // Tested apart from the name checks above, so one member can earn both a name
                // warning and a nesting warning.
                if (member.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    warnings.Add($"\"{member.Name}\" holds an {member.Value.ValueKind.ToString().ToLowerInvariant()}; the client flattens it under its last member name");
            }
        }
        int nonAscii = json.Count(c => c > 127);
        if (nonAscii > 0) warnings.Add($"{nonAscii} characters outside ASCII will read back as \"?\" (write them as \\u escapes)");
        return true;
    }

    /// <summary>
    /// The JSON exception appends its own zero-based " LineNumber:" details to the message; they
    /// are cut off because the caller prints the position itself. Without that marker the message
    /// is returned whole.
    /// </summary>
    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd() : message;
    }

    /// <summary>
    /// Resolves the seed option and runs the work with it; a missing option means the client's own
    /// seed, and unusable text returns 1 without calling run.
    /// </summary>
    static int WithSeed(string? text, TextWriter error, Func<uint, int> run)
    {
        if (text is null) return run(GameConfig.mGameConfigEncryteSeed);
        text = text.Trim();
        // The hex parser does not accept a "0x" prefix, so two characters are skipped: "0x1F"
        // gives 31, and "0x" alone fails. Decimal allows digits only, so "-1", "+5" and "1,000"
        // fail, as does 4294967296, one past the largest value.
        bool ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint seed)
            : uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seed);
        if (!ok)
        {
            error.WriteLine($"--seed {text}: not an unsigned 32-bit number");
            return 1;
        }
        return run(seed);
    }
}
