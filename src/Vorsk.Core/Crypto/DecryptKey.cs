using System.Globalization;
using System.Reflection;

namespace Vorsk.Core.Crypto;

/// <summary>
/// The seed of the script bundle and the install file list. It is a setting of the build: the MSBuild property
/// <c>VorskDecryptKey</c> (default 0x5A17C3E9, see Vorsk.Core.csproj) is compiled into this assembly's metadata.
/// The player and the <c>vorsk</c> tool read the same assembly, so content written by a tool built with
/// <c>-p:VorskDecryptKey=0x…</c> is read by a player built with the same value.
/// </summary>
public static class DecryptKey
{
    /// <summary>The value used when the build does not set one.</summary>
    public const uint Default = 0x5A17C3E9;

    /// <summary>The seed compiled into this build.</summary>
    public static uint Value { get; } = Read();

    static uint Read()
    {
        var text = typeof(DecryptKey).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "VorskDecryptKey")?.Value;
        return text is null ? Default : Parse(text);
    }

    /// <summary>Reads "0x"-prefixed hexadecimal or decimal text.</summary>
    public static uint Parse(string text)
    {
        text = text.Trim();
        return text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.Parse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)
            : uint.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
