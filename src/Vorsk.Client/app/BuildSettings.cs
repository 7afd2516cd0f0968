using System.Globalization;
using System.Reflection;

namespace VorskClient;

/// <summary>
/// Values fixed when the client is built. Each comes from an MSBuild property of Vorsk.Client.csproj
/// (override on the command line, e.g. <c>dotnet build -p:VorskGameConfigSeed=12345</c>, or in a game's
/// Directory.Build.props) and reaches the code as an assembly metadata attribute:
/// <list type="table">
/// <item><term>VorskGameConfigSeed</term><description>seed of the cipher of config.game</description></item>
/// <item><term>VorskRootUrlDev / VorskRootUrlZj / VorskRootUrlBase</term><description>web service root per mode</description></item>
/// <item><term>VorskAndroidHostClass</term><description>name of the host's player class that holds the current activity</description></item>
/// <item><term>VorskSupportedSdkTag</term><description>tag of the platform SDK whose calls the client makes (default "desktop")</description></item>
/// </list>
/// </summary>
internal static class BuildSettings
{
    public const uint DefaultGameConfigSeed = 1448038987;

    static readonly Dictionary<string, string> Values = ReadMetadata();

    public static uint GameConfigSeed => ParseSeed(Get("VorskGameConfigSeed"), DefaultGameConfigSeed);

    public static string RootUrlDev => Get("VorskRootUrlDev");

    public static string RootUrlZj => Get("VorskRootUrlZj");

    public static string RootUrlBase => Get("VorskRootUrlBase");

    public static string AndroidHostClass => Get("VorskAndroidHostClass");

    public static string SupportedSdkTag => Get("VorskSupportedSdkTag");

    static string Get(string key) => Values.TryGetValue(key, out var v) ? v : string.Empty;

    static Dictionary<string, string> ReadMetadata()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var attribute in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            map[attribute.Key] = attribute.Value ?? string.Empty;
        return map;
    }

    /// <summary>Decimal or 0x-prefixed hexadecimal; anything else gives <paramref name="fallback"/>.</summary>
    internal static uint ParseSeed(string text, uint fallback)
    {
        text = text.Trim();
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            return uint.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex) ? hex : fallback;
        return uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var dec) ? dec : fallback;
    }
}
