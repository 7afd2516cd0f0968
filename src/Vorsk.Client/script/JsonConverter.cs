using Vorsk.Engine.Core;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace VorskClient;

/// <summary>
/// JSON text to framework data. <see cref="ParseJson"/> reads a flat object into a text map (the client
/// configuration); the script-facing conversion lives in the other part of this class.
/// </summary>
public static partial class JsonConverter
{
    /// <summary>
    /// Adds every scalar member of <paramref name="jsonStr"/> to <paramref name="dataMap"/> as text: numbers in
    /// their decimal form, booleans as "True"/"False"; null members are skipped. Nested objects and arrays are
    /// flattened under their last member name. A member whose name is empty or already in the map is refused
    /// and logged; the first value stays. Returns true when nothing was refused.
    /// Malformed JSON throws <see cref="JsonException"/> (with line and position) to the caller.
    /// </summary>
    public static bool ParseJson(string jsonStr, Dictionary<string, string> dataMap)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(jsonStr), new JsonReaderOptions());
        string name = string.Empty;
        bool ok = true;
        while (reader.Read())
        {
            string value;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    name = reader.GetString() ?? string.Empty;
                    continue;
                case JsonTokenType.String:
                    value = reader.GetString() ?? string.Empty;
                    break;
                case JsonTokenType.Number:
                    value = NumberText(ref reader);
                    break;
                case JsonTokenType.True:
                    value = "True";
                    break;
                case JsonTokenType.False:
                    value = "False";
                    break;
                default:
                    continue;
            }
            if (name.Length == 0 || !dataMap.TryAdd(name, value))
            {
                Log.Error($"JsonConverter: Key {name} Error!");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>Integers (32 or 64 bit) in decimal; other numbers as the shortest round-trip double text, or as written when out of range.</summary>
    static string NumberText(ref Utf8JsonReader reader)
    {
        if (reader.TryGetInt32(out int i)) return i.ToString(CultureInfo.InvariantCulture);
        if (reader.TryGetInt64(out long l)) return l.ToString(CultureInfo.InvariantCulture);
        if (reader.TryGetDouble(out double d) && double.IsFinite(d)) return d.ToString("R", CultureInfo.InvariantCulture);
        return Encoding.UTF8.GetString(reader.ValueSpan);
    }
}
