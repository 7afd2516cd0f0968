/*
 * Loads the manifest and checks it completely before returning it, so a caller gets either a whole
 * list of entries or a ContentException naming the manifest. Load reads and parses the file, Read
 * walks the root object, ReadEntry checks one entry and CheckOutput normalises its path. The clash
 * check between outputs comes last, because it compares the normalised paths. Whether a generator
 * exists or accepts its parameters is not checked here.
 */
using System.Text.Json;

namespace Vorsk.Tools.Content;

/// <summary>
/// A game's content manifest, "content.json" in the game folder: the files its generators make before the build
/// packs the bundles.
/// <code>
/// {
///   "entries": [
///     { "generator": "humanoid", "output": "Assets/Resources/common/hero.glb" },
///     { "generator": "music", "output": "Assets/Resources/sounds/town_theme.wav",
///       "params": { "chords": [[60, 64, 67], [57, 60, 64]], "barSeconds": 0.6, "notesPerBar": 4 } }
///   ]
/// }
/// </code>
/// Outputs are relative to the game folder and stay inside it; two entries may not write the same file. Unknown
/// members are errors, as in the build manifest.
/// </summary>
public sealed class ContentManifest
{
    public const string FileName = "content.json";

    public required string ManifestPath { get; init; }

    public IReadOnlyList<ContentEntry> Entries { get; init; } = [];

    /// <summary>The manifest of the game folder, or null when it has none.</summary>
    public static ContentManifest? Load(string gameDirectory)
    {
        string path = Path.GetFullPath(Path.Combine(gameDirectory, FileName));
        // Having no manifest is a valid state and gives null, while one that exists but cannot be
        // read throws.
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(path, $"cannot be read: {e.Message}", e); }
        try
        {
            // Comments and trailing commas are accepted. The document is disposed when this method
            // returns, so nothing kept in an entry may still point into it.
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(path, Path.GetFullPath(gameDirectory), document.RootElement);
        }
        catch (JsonException e)
        {
            throw new ContentException(path, $"not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}", e);
        }
    }

    static ContentManifest Read(string path, string gameDirectory, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(path, "must be one JSON object");
        var entries = new List<ContentEntry>();
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name != "entries") throw new ContentException(path, $"unknown member \"{member.Name}\"");
            if (member.Value.ValueKind != JsonValueKind.Array) throw new ContentException(path, "\"entries\" must be an array");
            // The count before the add is the entry's index, so messages number entries from 0 in
            // file order.
            foreach (var item in member.Value.EnumerateArray()) entries.Add(ReadEntry(path, gameDirectory, entries.Count, item));
        }
        // Compared without case, since some file systems would treat "Assets/a.png" and
        // "assets/A.png" as one file. The message names both the later entry and the one that
        // claimed the path first.
        var outputs = new Dictionary<string, ContentEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in entries)
            if (!outputs.TryAdd(entry.Output, entry))
                throw new ContentException(path, $"{entry.Label} writes the same file as {outputs[entry.Output].Label}");
        return new ContentManifest { ManifestPath = path, Entries = entries };
    }

    static ContentEntry ReadEntry(string path, string gameDirectory, int index, JsonElement item)
    {
        string where = $"entries[{index}]";
        if (item.ValueKind != JsonValueKind.Object) throw new ContentException(path, $"{where} must be an object");
        string? generator = null, output = null;
        JsonElement? parameters = null;
        foreach (var member in item.EnumerateObject())
        {
            switch (member.Name)
            {
                case "generator": generator = Text(member); break;
                case "output": output = Text(member); break;
                case "params":
                    if (member.Value.ValueKind != JsonValueKind.Object) throw new ContentException(path, $"{where}: \"params\" must be an object");
                    // Cloned so the element outlives the JsonDocument that Load disposes.
                    parameters = member.Value.Clone();
                    break;
                default: throw new ContentException(path, $"{where}: unknown member \"{member.Name}\"");
            }
        }
        string Text(JsonProperty member) =>
            member.Value.ValueKind == JsonValueKind.String && member.Value.GetString() is { Length: > 0 } s ? s
                : throw new ContentException(path, $"{where}: \"{member.Name}\" must be a non-empty string");
        // Required members are checked after the loop, so their order in the object does not
        // matter.
        if (generator is null) throw new ContentException(path, $"{where}: no \"generator\"");
        if (output is null) throw new ContentException(path, $"{where}: no \"output\"");
        return new ContentEntry(index, generator, CheckOutput(path, where, gameDirectory, output), parameters);
    }

    /// <summary>The output path in its "/" form, refused when it is absolute or leads out of the game folder.</summary>
    static string CheckOutput(string path, string where, string gameDirectory, string output)
    {
        string normal = output.Replace('\\', '/');
        // Empty parts are refused too, so "a//b.png" and "a/" fail just as "../b.png" does.
        // Backslashes were turned into slashes first, so "..\b.png" is caught as well.
        if (Path.IsPathRooted(output) || normal.StartsWith('/') || normal.Split('/').Any(part => part is "" or "." or ".."))
            throw new ContentException(path, $"{where}: \"output\": \"{output}\" must be a plain path inside the game folder");
        // The resolved path is tested in addition to the text, against the full path of the game
        // folder.
        string full = Path.GetFullPath(Path.Combine(gameDirectory, normal));
        if (!full.StartsWith(gameDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentException(path, $"{where}: \"output\": \"{output}\" must be a plain path inside the game folder");
        // Only the names at the top of the game folder are reserved, in any letter case:
        // "Content.json" is refused, "sub/content.json" is not.
        if (string.Equals(normal, FileName, StringComparison.OrdinalIgnoreCase) || string.Equals(normal, ContentStamps.FileName, StringComparison.OrdinalIgnoreCase))
            throw new ContentException(path, $"{where}: \"output\": \"{output}\" is a file the content step keeps itself");
        return normal;
    }
}
