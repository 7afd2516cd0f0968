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
    public static PlayerOptions Resolve(PlayerOptions options, Action<string>? say = null, string? installRoot = null)
    {
        var game = options.GameDirectory ?? Find(Environment.CurrentDirectory) ?? Find(AppContext.BaseDirectory);
        if (game is null) return options;
        game = Path.GetFullPath(game);
        var resolved = options with { GameDirectory = game };
        var settings = Path.Combine(game, SettingsFileName);
        if (options.InstallDataDirectory is not null || !File.Exists(settings)) return resolved;

        var install = Path.Combine(installRoot ?? Path.Combine(ClientOptions.DefaultRoot, "dev-install"), new DirectoryInfo(game).Name);
        Directory.CreateDirectory(install);
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName), GameConfigFile.Pack(File.ReadAllText(settings)));
        say?.Invoke($"game {game}, {GameConfig.ConfigFileName} written to {install} from {SettingsFileName}");
        return resolved with { InstallDataDirectory = install };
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
