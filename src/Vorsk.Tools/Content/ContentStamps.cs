using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vorsk.Tools.Content;

/// <summary>
/// "content.stamps.json" beside "content.json": for each generated file the key of what made it (generator name,
/// version and parameters) and a digest of the bytes it wrote. An entry whose key is unchanged and whose file still
/// has those bytes is up to date. The file is kept with the game's sources, so a fresh checkout whose generated
/// files are committed generates nothing; a missing or unreadable stamps file only means everything is generated
/// (and, the generators being deterministic, rewritten only where bytes differ).
/// </summary>
public sealed class ContentStamps
{
    public const string FileName = "content.stamps.json";
    const int FormatVersion = 1;

    public sealed record Stamp(string Key, string Digest);

    readonly string _path;
    readonly Dictionary<string, Stamp> _stamps;

    ContentStamps(string path, Dictionary<string, Stamp> stamps)
    {
        _path = path;
        _stamps = stamps;
    }

    public static ContentStamps Load(string gameDirectory)
    {
        string path = Path.Combine(gameDirectory, FileName);
        var stamps = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(path))
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(path));
                var root = document.RootElement;
                if (root.TryGetProperty("version", out var version) && version.TryGetInt32(out int v) && v == FormatVersion
                    && root.TryGetProperty("outputs", out var outputs) && outputs.ValueKind == JsonValueKind.Object)
                    foreach (var output in outputs.EnumerateObject())
                        if (output.Value.TryGetProperty("key", out var key) && output.Value.TryGetProperty("digest", out var digest)
                            && key.GetString() is { } k && digest.GetString() is { } d)
                            stamps[output.Name] = new Stamp(k, d);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            stamps.Clear();
        }
        return new ContentStamps(path, stamps);
    }

    /// <summary>The key of an entry: what its output depends on.</summary>
    public static string KeyOf(IContentGenerator generator, ContentEntry entry) =>
        Digest(Encoding.UTF8.GetBytes($"{generator.Name}\n{generator.Version}\n{entry.ParametersText}"));

    public static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>True when the output was made with this key and the file still holds the bytes it was given.</summary>
    public bool UpToDate(string output, string key, string fullPath)
    {
        if (!_stamps.TryGetValue(output, out var stamp) || stamp.Key != key || !File.Exists(fullPath)) return false;
        try { return Digest(File.ReadAllBytes(fullPath)) == stamp.Digest; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Set(string output, string key, string digest) => _stamps[output] = new Stamp(key, digest);

    /// <summary>Forgets outputs no entry makes any more (their files stay: they are the game's files now).</summary>
    public void KeepOnly(IEnumerable<string> outputs)
    {
        var keep = outputs.ToHashSet(StringComparer.Ordinal);
        foreach (var stale in _stamps.Keys.Where(k => !keep.Contains(k)).ToList()) _stamps.Remove(stale);
    }

    /// <summary>The stamps file's bytes: sorted, indented, the same for the same stamps.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartObject("outputs");
            foreach (var (output, stamp) in _stamps.OrderBy(s => s.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(output);
                json.WriteString("key", stamp.Key);
                json.WriteString("digest", stamp.Digest);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Writes the stamps file when its bytes change; true when it was written.</summary>
    public bool Save() => ContentFiles.WriteIfChanged(_path, ToBytes());
}
