using Vorsk.Engine.Core;
using VorskClient;

namespace Vorsk.Client.Tests;

/// <summary>
/// Points the client at fresh install and writable folders and clears the process-wide configuration,
/// so each test starts from a clean client.
/// </summary>
public sealed class ClientEnvironment : IDisposable
{
    readonly TempFolder _root = new();

    public ClientEnvironment()
    {
        InstallDir = _root.Combine("install");
        WritableDir = _root.Combine("writable");
        Directory.CreateDirectory(InstallDir);
        Directory.CreateDirectory(WritableDir);
        Use(InstallDir, WritableDir);
    }

    public string InstallDir { get; }

    public string WritableDir { get; }

    public string Root => _root.Path;

    /// <summary>Makes the client use these folders and forget its configuration.</summary>
    public static void Use(string installDir, string writableDir)
    {
        Application.InstallDataPath = installDir;
        Application.WritableDataPath = writableDir;
        Application.DataPath = installDir;
        AssetConfig.Reload();
        GameConfig.mClientConfigMap.Clear();
        GameConfig.mServerConfigMap.Clear();
        Log.Enabled = true;
    }

    /// <summary>Writes an enciphered config.game holding <paramref name="json"/> into the install folder.</summary>
    public void WriteConfig(string json) =>
        File.WriteAllBytes(Path.Combine(InstallDir, GameConfig.ConfigFileName), GameConfigFile.Pack(json));

    public void Dispose()
    {
        Log.Enabled = true;
        GameConfig.mClientConfigMap.Clear();
        GameConfig.mServerConfigMap.Clear();
        _root.Dispose();
    }
}
