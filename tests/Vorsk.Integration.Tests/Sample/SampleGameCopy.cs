/*
 * Copies a game folder tree and then merges the caller's settings into the copy's vorsk.json, so a
 * test can alter a game's configuration while the source folder stays untouched.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorsk.Integration.Tests.Sample;

/// <summary>A copy of the sample game folder whose manifest carries extra client settings (for example a server's address).</summary>
public static class SampleGameCopy
{
    public static void Make(string from, string to, IReadOnlyDictionary<string, object> settings)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // This overload does not overwrite: a file already at the target path makes it throw,
            // so the destination must start without the copied files.
            File.Copy(file, target);
        }
        string manifest = Path.Combine(to, "vorsk.json");
        var root = JsonNode.Parse(File.ReadAllText(manifest), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        // Settings the manifest already has survive unless the caller passes the same name; a
        // manifest without an object there gets a new one.
        var block = root["settings"] as JsonObject ?? new JsonObject();
        foreach (var (name, value) in settings)
            block[name] = value switch
            {
                bool b => JsonValue.Create(b),
                int n => JsonValue.Create(n),
                string text => JsonValue.Create(text),
                _ => throw new ArgumentException($"setting {name}: a {value.GetType().Name} is not a setting value"),
            };
        root["settings"] = block;
        File.WriteAllText(manifest, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
