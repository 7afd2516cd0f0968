using System.Globalization;
using System.Text;

namespace Vorsk.Core.Profiling;

/// <summary>
/// The text of a profile: a header with the profile time and the totals, the user data, then one line per
/// function in the given order. Apart from the timings the text depends only on what ran.
/// </summary>
internal static class LuaProfileReport
{
    public static string Write(double profileMilliseconds, IReadOnlyList<KeyValuePair<string, string>> userData,
        IReadOnlyList<LuaFunctionProfile> functions, string? fault)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append("Lua profile\n");
        text.Append(inv, $"Profile time: {profileMilliseconds:F3} ms\n");
        text.Append(inv, $"Functions: {functions.Count}\n");
        text.Append(inv, $"Calls: {functions.Sum(f => f.Calls)}\n");
        if (fault is not null) text.Append("Stopped early: ").Append(fault).Append('\n');

        if (userData.Count > 0)
        {
            text.Append("\nUser data:\n");
            foreach (var (key, value) in userData) text.Append("  ").Append(key).Append(": ").Append(value).Append('\n');
        }

        if (functions.Count == 0) return text.ToString();

        text.Append('\n').Append(inv, $"{"Calls",10}  {"Inclusive ms",14}  {"Exclusive ms",14}  Function\n");
        foreach (var f in functions)
            text.Append(inv, $"{f.Calls,10}  {f.InclusiveMilliseconds,14:F3}  {f.ExclusiveMilliseconds,14:F3}  {f.Label}\n");
        return text.ToString();
    }
}
