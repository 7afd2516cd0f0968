using System.Text.Json;

namespace Vorsk.Tools.Content;

/// <summary>
/// One entry of "content.json": the generator to run, its parameters and the file it writes (relative to the game
/// folder, "/" between parts). <see cref="Label"/> is how messages name the entry.
/// </summary>
public sealed record ContentEntry(int Index, string Generator, string Output, JsonElement? Parameters)
{
    /// <summary>"entries[3] (music → Assets/Resources/sounds/town_theme.wav)".</summary>
    public string Label => $"entries[{Index}] ({Generator} → {Output})";

    /// <summary>The parameters as compact JSON text, as they take part in the entry's key ("{}" for none).</summary>
    public string ParametersText => Parameters is { ValueKind: not (JsonValueKind.Null or JsonValueKind.Undefined) } p ? JsonSerializer.Serialize(p) : "{}";
}
