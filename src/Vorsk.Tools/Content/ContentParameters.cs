using System.Text.Json;
using Vorsk.Tools.Art;

namespace Vorsk.Tools.Content;

/// <summary>
/// The "params" object of one content entry, read by its generator with typed getters. A parameter of the wrong
/// kind, out of range, or one the generator never reads (a misspelt name) is a <see cref="ContentException"/>
/// naming it, so a typo does not silently fall back to a default.
/// </summary>
public sealed class ContentParameters
{
    readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public ContentParameters(JsonElement? parameters)
    {
        if (parameters is not { } element || element.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return;
        if (element.ValueKind != JsonValueKind.Object) throw new ContentException("\"params\" must be an object");
        foreach (var member in element.EnumerateObject()) _values[member.Name] = member.Value.Clone();
    }

    /// <summary>An empty parameter set (every getter gives its default).</summary>
    public static ContentParameters None => new(null);

    public bool Has(string name) => _values.ContainsKey(name);

    public string String(string name, string fallback)
    {
        if (!TryGet(name, out var value)) return fallback;
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Wrong(name, "a string");
    }

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out var value)) return fallback;
        return value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(name, "true or false") };
    }

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int n)) throw Wrong(name, "a whole number");
        return n >= min && n <= max ? n : throw new ContentException($"parameter \"{name}\": {n} is outside {min}..{max}");
    }

    public float Float(string name, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryGet(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Number) throw Wrong(name, "a number");
        float f = (float)value.GetDouble();
        return f >= min && f <= max ? f : throw new ContentException($"parameter \"{name}\": {f} is outside {min}..{max}");
    }

    /// <summary>An array of arrays of whole numbers, each inner array non-empty ("chords": [[60, 64, 67], ...]).</summary>
    public int[][] IntRows(string name, int[][] fallback)
    {
        if (!TryGet(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0) throw Wrong(name, "a non-empty array of arrays of whole numbers");
        var rows = new List<int[]>();
        foreach (var row in value.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() == 0) throw Wrong(name, "a non-empty array of arrays of whole numbers");
            var numbers = new List<int>();
            foreach (var n in row.EnumerateArray())
                numbers.Add(n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out int i) ? i : throw Wrong(name, "a non-empty array of arrays of whole numbers"));
            rows.Add([.. numbers]);
        }
        return [.. rows];
    }

    /// <summary>A colour as "#rrggbb" or "#rrggbbaa" (hexadecimal, alpha 255 when left out).</summary>
    public Rgba Colour(string name, Rgba fallback)
    {
        if (!TryGet(name, out var value)) return fallback;
        return ParseColour(value) ?? throw Wrong(name, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
    }

    /// <summary>A required colour.</summary>
    public Rgba Colour(string name) =>
        Has(name) ? Colour(name, default) : throw new ContentException($"parameter \"{name}\" is missing");

    /// <summary>A colour from a JSON string "#rrggbb" or "#rrggbbaa", or null when it is not one.</summary>
    public static Rgba? ParseColour(JsonElement value) => ParseColour(value.ValueKind == JsonValueKind.String ? value.GetString()! : "");

    /// <summary>A colour from "#rrggbb" or "#rrggbbaa", or null when the text is not one.</summary>
    public static Rgba? ParseColour(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#' || !text.Skip(1).All(Uri.IsHexDigit)) return null;
        byte At(int i) => Convert.ToByte(text.Substring(1 + 2 * i, 2), 16);
        return new Rgba(At(0), At(1), At(2), text.Length == 9 ? At(3) : (byte)255);
    }

    /// <summary>A parameter's raw JSON, for generators that read structured values themselves; null when absent.</summary>
    public JsonElement? Raw(string name) => TryGet(name, out var value) ? value : null;

    /// <summary>Fails on the first parameter no getter asked for; the content step calls it after the generator ran.</summary>
    public void RejectUnread()
    {
        foreach (var name in _values.Keys.Order(StringComparer.Ordinal))
            if (!_read.Contains(name)) throw new ContentException($"unknown parameter \"{name}\"");
    }

    bool TryGet(string name, out JsonElement value)
    {
        _read.Add(name);
        return _values.TryGetValue(name, out value);
    }

    static ContentException Wrong(string name, string what) => new($"parameter \"{name}\" must be {what}");
}
