using Vorsk.Engine.Core;
using Vorsk.Engine.Assets;
using Vorsk.Player.Platform;
using VorskClient;

namespace Vorsk.Player;

/// <summary>
/// Puts the client into a fresh engine: the three data directories (the application data directory's
/// "Assets/Resources/" is where raw resource mode loads from), the desktop activity as the host's
/// current activity, and the host component on the first scene's "_AppRoot" (the client starts in the
/// first frame). A missing config.game is reported here and the client starts with its default configuration.
/// </summary>
public sealed class ClientBootstrap : IDisposable
{
    ClientBootstrap(DesktopActivity activity, VorskClient.VorskClient host)
    {
        Activity = activity;
        Host = host;
    }

    public DesktopActivity Activity { get; }

    public VorskClient.VorskClient Host { get; }

    public static ClientBootstrap Install(EngineLoop engine, SceneObject appRoot, ClientOptions options)
    {
        Directory.CreateDirectory(options.InstallDataDir);
        Directory.CreateDirectory(options.WritableDataDir);
        Directory.CreateDirectory(options.AppDataDir);
        Application.InstallDataPath = options.InstallDataDir;
        Application.WritableDataPath = options.WritableDataDir;
        Application.DataPath = options.AppDataDir;
        // Raw resource mode reads the game folder's own source assets.
        Resources.AssetsDirectory = Path.Combine(options.AppDataDir, "Assets");

        var config = Path.Combine(options.InstallDataDir, GameConfig.ConfigFileName);
        if (!File.Exists(config))
            Log.Warning($"Player: no {GameConfig.ConfigFileName} in {options.InstallDataDir}; the client starts with its default configuration " +
                        "(write one with: vorsk config pack settings.json " + config + ")");

        var root = appRoot;
        VorskClient.VorskClient? host = null;
        ISdkAnswerSource answers = options.SdkAnswers
            ?? (options.SdkDialogsInWindow ? root.AddComponent<SdkDialogOverlay>() : new ScriptedSdkAnswers(options.Account, options.QuitAnswer));
        var activity = new DesktopActivity(
            msg => engine.Post(_ => host?.OnNativeMessage(msg)),
            () => engine.Post(_ => Application.Quit()),
            answers,
            options.Account);
        HostClassRegistry.SetStaticField(GameTool.AndroidHostClass, HostClassRegistry.CurrentActivityField, activity);
        root.AddComponent<ScreenBrightnessOverlay>().Activity = activity;
        host = root.AddComponent<VorskClient.VorskClient>();
        return new ClientBootstrap(activity, host);
    }

    public void Dispose()
    {
        Activity.Dispose();
        HostClassRegistry.SetStaticField(GameTool.AndroidHostClass, HostClassRegistry.CurrentActivityField, null);
    }
}
