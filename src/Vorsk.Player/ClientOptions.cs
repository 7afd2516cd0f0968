using Vorsk.Engine.Core;

namespace Vorsk.Player;

/// <summary>
/// Where the client keeps its data and how the desktop activity answers. The three directories come from the
/// player's <c>--install-data</c>, <c>--writable-data</c> and <c>--game</c> (the application data directory);
/// absent ones default to "install", the Vorsk folder itself, and "app" under the user's data folder for Vorsk.
/// The desktop SDK's questions (login, payment, quit, menu) are dialogs in the window when there is one; headless, or
/// with <see cref="SdkAnswers"/> set, they are answered by a script: login with <see cref="Account"/>, payments
/// confirmed, quit as <see cref="QuitAnswer"/>.
/// </summary>
public sealed record ClientOptions
{
    public static readonly string DefaultRoot = Application.DefaultWritableDataPath("Vorsk");

    public string InstallDataDir { get; init; } = Path.Combine(DefaultRoot, "install");
    public string WritableDataDir { get; init; } = DefaultRoot;
    public string AppDataDir { get; init; } = Path.Combine(DefaultRoot, "app");
    public string Account { get; init; } = Environment.UserName;
    public bool QuitAnswer { get; init; } = true;
    public bool SdkDialogsInWindow { get; init; }
    public Platform.ISdkAnswerSource? SdkAnswers { get; init; }

    public static ClientOptions From(PlayerOptions options)
    {
        var defaults = new ClientOptions();
        return defaults with
        {
            InstallDataDir = Path.GetFullPath(options.InstallDataDirectory ?? defaults.InstallDataDir),
            WritableDataDir = Path.GetFullPath(options.WritableDataDirectory ?? defaults.WritableDataDir),
            AppDataDir = Path.GetFullPath(options.GameDirectory ?? defaults.AppDataDir),
            SdkDialogsInWindow = !options.Headless,
        };
    }
}
