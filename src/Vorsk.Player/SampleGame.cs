using System.Text.Json;
using VorskClient;

namespace Vorsk.Player;

/// <summary>
/// Development defaults for running a game straight from its source folder. Without <c>--game</c>, the player
/// looks for the repository's "game" folder (one holding "config.json") in the current directory, the
/// executable's directory and their parents, and plays it. When the game folder holds "config.json" and no
/// <c>--install-data</c> is given, an install folder is prepared for it under the user's Vorsk data folder
/// ("dev-install/&lt;folder name&gt;") and its config.game is written from config.json on every start, so
/// edits to the settings apply at once.
/// </summary>
public static class SampleGame
{
    public const string FolderName = "game";
    public const string SettingsFileName = "config.json";

    /// <param name="installRoot">Where the prepared install folders go; the user's Vorsk data folder by default.</param>
    /// <returns>The options to run with; null when the game's config.json is not one valid JSON object (said
    /// through <paramref name="say"/>), since the client would otherwise start on an empty configuration.</returns>
    public static PlayerOptions? Resolve(PlayerOptions options, Action<string>? say = null, string? installRoot = null)
    {
        var game = options.GameDirectory ?? Find(Environment.CurrentDirectory) ?? Find(AppContext.BaseDirectory);
        if (game is null) return options;
        game = Path.GetFullPath(game);
        var resolved = options with { GameDirectory = game };
        var settings = Path.Combine(game, SettingsFileName);
        if (options.InstallDataDirectory is not null || !File.Exists(settings)) return resolved;

        string json = File.ReadAllText(settings);
        if (SettingsProblem(json) is { } problem)
        {
            say?.Invoke($"{settings}: {problem}");
            return null;
        }
        var install = Path.Combine(installRoot ?? Path.Combine(ClientOptions.DefaultRoot, "dev-install"), new DirectoryInfo(game).Name);
        Directory.CreateDirectory(install);
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName), GameConfigFile.Pack(json));
        say?.Invoke($"game {game}, {GameConfig.ConfigFileName} written to {install} from {SettingsFileName}");
        return resolved with { InstallDataDirectory = install };
    }

    /// <summary>What keeps the client from reading <paramref name="json"/> as its settings; null when nothing does.</summary>
    static string? SettingsProblem(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object ? null : "the settings must be one JSON object";
        }
        catch (JsonException e)
        {
            return $"not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}";
        }
    }

    /// <summary>The first "game" folder with a config.json in <paramref name="start"/> or above it.</summary>
    public static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (File.Exists(Path.Combine(candidate, SettingsFileName))) return candidate;
        }
        return null;
    }
}
