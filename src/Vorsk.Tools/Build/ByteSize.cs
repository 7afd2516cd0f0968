/*
 * Turns a byte count into short, culture-independent text for the builder's progress lines.
 */
using System.Globalization;

namespace Vorsk.Tools.Build;

/// <summary>Sizes for progress lines: "812 B", "14.2 KiB", "1.2 MiB".</summary>
public static class ByteSize
{
    public static string Format(long bytes)
    {
        if (bytes < 1024) return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        double value = bytes / 1024.0;
        string[] units = ["KiB", "MiB", "GiB"];
        int unit = 0;
        // Stops at the last unit, so 2 TiB gives "2048.0 GiB".
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        // Rounds after the unit is chosen, so 1048575 bytes give "1024.0 KiB".
        return value.ToString("0.0", CultureInfo.InvariantCulture) + " " + units[unit];
    }
}
