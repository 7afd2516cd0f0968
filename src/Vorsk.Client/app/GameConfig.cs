using Vorsk.Engine.Core;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The client configuration (read once from the enciphered "config.game" of the install data directory)
/// and the server configuration (filled by the scripts), each a map from text to text with typed getters.
/// <para>A missing or empty config.game, or one that does not decipher to JSON, is logged as an error and
/// leaves the client configuration as it is, so every getter gives its default (no crash reporting, bundles
/// and scripts from bundles), and <see cref="IsLoaded"/> stays false: the host then keeps the engine log on,
/// so that a client started without its configuration can be seen.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public static class GameConfig
{
    public const string ConfigFileName = "config.game";

    /// <summary>The client settings read from config.game (a copy for scripts).</summary>
    public static readonly Dictionary<string, string> mClientConfigMap = new(StringComparer.Ordinal);

    /// <summary>The server settings (a copy for scripts).</summary>
    public static readonly Dictionary<string, string> mServerConfigMap = new(StringComparer.Ordinal);

    /// <summary>Seed of the cipher of config.game; a setting of the build (VorskGameConfigSeed).</summary>
    public static readonly uint mGameConfigEncryteSeed = BuildSettings.GameConfigSeed;

    /// <summary>Base controller of the override controllers made for models; set by the scripts.</summary>
    public static EngineObject? DefaultAnimController { get; set; }

    /// <summary>True once <see cref="Init"/> has read a config.game that deciphers to JSON.</summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>Reads, deciphers and parses config.game into the client configuration.</summary>
    public static void Init()
    {
        DefaultAnimController = null;
        IsLoaded = false;
        string path = FileUtils.CombinePath(Application.InstallDataPath, ConfigFileName);
        byte[] data = FileUtils.GetFileData(path);
        if (data.Length == 0)
        {
            Log.Error($"GameConfig: {path} is missing or empty; the client configuration is empty and defaults apply");
            return;
        }
        VorskCore.GameTool_DecryptData(data, (uint)data.Length, mGameConfigEncryteSeed);
        string text = Encoding.ASCII.GetString(data);
        try
        {
            JsonConverter.ParseJson(text, mClientConfigMap);
            IsLoaded = true;
        }
        catch (JsonException e)
        {
            Log.Error($"GameConfig: {path} does not decipher to JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}); " +
                      "check that it was packed with this build's seed");
        }
    }

    /// <summary>A client setting, or defaultValue.</summary>
    public static string GetClientConfig(string key, string defaultValue) =>
        mClientConfigMap.TryGetValue(key, out var value) ? value : defaultValue;

    public static bool GetClientConfigBool(string key) => GetClientConfigBool(key, false);

    /// <summary>"true"/"false" in any letter case, white space around allowed; anything else gives the default.</summary>
    public static bool GetClientConfigBool(string key, bool defaultValue) =>
        mClientConfigMap.TryGetValue(key, out var text) && bool.TryParse(text, out bool value) ? value : defaultValue;

    public static int GetClientConfigInt(string key) => GetClientConfigInt(key, 0);

    /// <summary>A signed 32-bit decimal integer; a fraction, an out-of-range value or other text gives the default.</summary>
    public static int GetClientConfigInt(string key, int defaultValue) =>
        mClientConfigMap.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : defaultValue;

    /// <summary>Changes the map in memory only.</summary>
    public static void SetClientConfig(string key, string value) => mClientConfigMap[key] = value;

    /// <summary>A server setting, or an empty string.</summary>
    public static string GetServerConfig(string key) =>
        mServerConfigMap.TryGetValue(key, out var value) ? value : string.Empty;

    /// <summary>Sets a server setting.</summary>
    public static void SetServerConfig(string key, string value) => mServerConfigMap[key] = value;

    /// <summary>Adds a key that is not yet present; a present key is refused with an error and keeps its value.</summary>
    public static void AddServerConfig(string key, string value)
    {
        if (!mServerConfigMap.TryAdd(key, value))
            Log.Error($"GameConfig: server config key {key} already exists");
    }

    /// <summary>Forgets every server setting.</summary>
    public static void ClearServerConfig() => mServerConfigMap.Clear();

    /// <summary>Root URL of the web service for "dev", "zj" or "base" (compared exactly); null for any other mode.</summary>
    public static string? GetRootUrl(string mode) => mode switch
    {
        "dev" => BuildSettings.RootUrlDev,
        "zj" => BuildSettings.RootUrlZj,
        "base" => BuildSettings.RootUrlBase,
        _ => null,
    };
}
