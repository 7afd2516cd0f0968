/*
 * Turns the loosely typed JSON of a component or child instance into nullable widget values, and
 * collects faults rather than stopping at the first. Read checks that at least one known key is
 * present, then hands each key to a small typed reader that checks the JSON kind and the range or
 * the allowed words. A missing key gives null silently, while a bad value adds a message to the
 * source's error list and also gives null, so the other keys are still read. No state is kept
 * between calls: the file and where arguments only say in a message where the fault lies.
 */
using System.Text.Json;

namespace Vorsk.UI;

/// <summary>
/// Reads the widget properties of component descriptions and child instances: "extension" ("button", "label",
/// "slider", "progressbar") on a component, and the flat keys of <see cref="WidgetDescription"/> ("mode", "title",
/// "selectedTitle", "downEffect", "downEffectValue", "icon", "selectedIcon", "titleColor", "titleFontSize", "selected", "sound", "soundVolume",
/// "controller", "page", "value", "max", "titleType", "reverse", "wholeNumbers", "changeOnClick", "prompt",
/// "password", "maxLength") on either. Faults go to the package's fault list like every other.
/// </summary>
internal static class WidgetReader
{
    /// <summary>
    /// Matching is ordinal, so "Button" is not accepted for "button". The set also supplies the
    /// list of known names in the error text of ReadExtension.
    /// </summary>
    internal static readonly HashSet<string> Extensions = new(StringComparer.Ordinal) { "button", "label", "slider", "progressbar", "combobox" };

    /// <summary>
    /// Read uses this list to decide whether an object has widget properties at all. A key read
    /// there but absent here would be lost whenever it is the only one given, so the two must be
    /// changed together.
    /// </summary>
    static readonly string[] Keys =
    {
        "mode", "title", "selectedTitle", "downEffect", "downEffectValue", "icon", "selectedIcon", "titleColor", "titleFontSize", "selected", "sound", "soundVolume",
        "controller", "page", "value", "max", "titleType", "reverse", "wholeNumbers", "changeOnClick", "prompt", "password", "maxLength",
    };

    /// <summary>
    /// The json must be an object, since TryGetProperty throws on other kinds. A null result means
    /// either no extension or a faulty one; only the second leaves an error.
    /// </summary>
    internal static string? ReadExtension(PackageReader.Source source, JsonElement json, string file, string where)
    {
        if (!json.TryGetProperty("extension", out var e)) return null;
        if (e.ValueKind == JsonValueKind.String && Extensions.Contains(e.GetString()!)) return e.GetString();
        // The raw JSON text is quoted because the value may be of another kind, such as a number,
        // which GetString would refuse.
        source.Errors.Add($"{file}: {where}: unknown extension {e.GetRawText()} (known: {string.Join(", ", Extensions)})");
        return null;
    }

    /// <summary>The widget properties given in <paramref name="json"/>, or null when it has none.</summary>
    internal static WidgetDescription? Read(PackageReader.Source source, JsonElement json, string file, string where)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object.
        // Presence alone counts: an object whose only widget key has a bad value still gives a
        // description, with nulls in it.
        if (json.ValueKind != JsonValueKind.Object || !Keys.Any(k => json.TryGetProperty(k, out _))) return null;
        // Whole-number properties are read as doubles and cast, which cuts the fraction: a
        // titleFontSize of 12.7 becomes 12. The limits passed to Number keep those casts inside
        // the range of int. A page may be a JSON number, whose raw text is kept, so 2 becomes "2".
        return new WidgetDescription
        {
            Mode = Enum<ButtonMode>(source, json, "mode", file, where),
            Title = Text(source, json, "title", file, where),
            SelectedTitle = Text(source, json, "selectedTitle", file, where),
            Icon = Text(source, json, "icon", file, where),
            SelectedIcon = Text(source, json, "selectedIcon", file, where),
            TitleColor = PackageReader.OptColor(source, json, "titleColor", file, where),
            TitleFontSize = (int?)Number(source, json, "titleFontSize", file, where, 1, 1000),
            Selected = Bool(source, json, "selected", file, where),
            Sound = Text(source, json, "sound", file, where),
            SoundVolumeScale = (float?)Number(source, json, "soundVolume", file, where, 0, 1),
            DownEffect = DownEffectName(source, json, file, where),
            DownEffectValue = (float?)Number(source, json, "downEffectValue", file, where, 0, 10),
            Controller = Text(source, json, "controller", file, where),
            Page = json.TryGetProperty("page", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetRawText() : Text(source, json, "page", file, where),
            Value = Number(source, json, "value", file, where, double.MinValue, double.MaxValue),
            Max = Number(source, json, "max", file, where, 0, double.MaxValue),
            TitleType = Enum<ProgressTitleType>(source, json, "titleType", file, where),
            Reverse = Bool(source, json, "reverse", file, where),
            WholeNumbers = Bool(source, json, "wholeNumbers", file, where),
            ChangeOnClick = Bool(source, json, "changeOnClick", file, where),
            Prompt = Text(source, json, "prompt", file, where),
            Password = Bool(source, json, "password", file, where),
            MaxLength = (int?)Number(source, json, "maxLength", file, where, 0, int.MaxValue),
        };
    }

    static string? DownEffectName(PackageReader.Source source, JsonElement json, string file, string where)
    {
        string? effect = Text(source, json, "downEffect", file, where);
        // A null here means the key is missing or Text has already reported it, so it passes
        // without a second message. Empty is kept apart from null, as it is a given value meaning
        // no effect.
        if (effect is null or "" or "dark" or "scale") return effect;
        source.Errors.Add($"{file}: {where}: \"downEffect\" must be \"dark\", \"scale\" or empty");
        return null;
    }

    /// <summary>
    /// A JSON null counts as present and so is reported as a fault; only a missing key is silent.
    /// Bool, Number and Enum treat it the same way.
    /// </summary>
    static string? Text(PackageReader.Source source, JsonElement json, string key, string file, string where)
    {
        if (!json.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        source.Errors.Add($"{file}: {where}: \"{key}\" must be a text");
        return null;
    }

    static bool? Bool(PackageReader.Source source, JsonElement json, string key, string file, string where)
    {
        if (!json.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.ValueKind == JsonValueKind.True;
        source.Errors.Add($"{file}: {where}: \"{key}\" must be true or false");
        return null;
    }

    /// <summary>
    /// Both limits are inclusive. A number too large for a double is refused by TryGetDouble or by
    /// the finite test, so callers only get finite values.
    /// </summary>
    static double? Number(PackageReader.Source source, JsonElement json, string key, string file, string where, double min, double max)
    {
        if (!json.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max) return d;
        // A minimum of double.MinValue marks an unbounded value, for which the message leaves the
        // range out.
        source.Errors.Add($"{file}: {where}: \"{key}\" must be a number{(min > double.MinValue ? $" from {min} to {max}" : "")}");
        return null;
    }

    static T? Enum<T>(PackageReader.Source source, JsonElement json, string key, string file, string where) where T : struct, System.Enum
    {
        if (!json.TryGetProperty(key, out var v)) return null;
        // TryParse ignores case but also accepts digits in a string, even for a number no member
        // has, so IsDefined is needed to refuse those. With ProgressTitleType, "valueAndMax" and
        // "ValueAndMax" give the same member.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), true, out var value) && System.Enum.IsDefined(value)) return value;
        // The message shows names with a small first letter, as authors write them: ValueAndMax is
        // listed as valueAndMax.
        var names = System.Enum.GetNames<T>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]);
        source.Errors.Add($"{file}: {where}: \"{key}\" must be one of {string.Join(", ", names)}");
        return null;
    }
}
