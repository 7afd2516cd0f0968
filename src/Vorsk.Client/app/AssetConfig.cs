using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The two directory roots of the client, fixed when the class is first used: both end in "/" so callers
/// append relative names directly. The host sets <see cref="Application.InstallDataPath"/> and
/// <see cref="Application.WritableDataPath"/> before anything touches this class.
/// </summary>
[LuaBind(BindList.Custom)]
public static class AssetConfig
{
    /// <summary>Install data directory + "/android/": shipped bundles and the install file list.</summary>
    public static string InstallDataPath { get; private set; } = ComputeInstallDataPath();

    /// <summary>Writable data directory + "/": databases, downloads, unpacked files, logs.</summary>
    public static string WritableDataPath { get; private set; } = ComputeWritableDataPath();

    /// <summary>Reads the engine's directories again. For hosts and tests that run several clients in one process.</summary>
    internal static void Reload()
    {
        InstallDataPath = ComputeInstallDataPath();
        WritableDataPath = ComputeWritableDataPath();
    }

    static string ComputeInstallDataPath() => Normalise(Application.InstallDataPath) + "/android/";

    static string ComputeWritableDataPath() => Normalise(Application.WritableDataPath) + "/";

    static string Normalise(string dir) => dir.Replace('\\', '/').TrimEnd('/');
}
