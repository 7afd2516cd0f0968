using System.Text.Json;

namespace Vorsk.Engine.Assets;

/// <summary>
/// Which asset kind a source file is, by its extension; shared by the content build and raw-mode loading so
/// both read the same files the same way. JSON assets carry a second extension that names their kind
/// ("hero.prefab.json"); a data asset (".asset.json") names its registered type in its "type" field.
/// </summary>
public static class AssetFileKinds
{
    public const string TextAsset = "TextAsset";
    public const string Texture2D = "Texture2D";
    public const string Material = "Material";
    public const string Shader = "Shader";
    public const string Mesh = "Mesh";
    public const string Font = "Font";
    public const string AudioClip = "AudioClip";
    public const string SceneObjectTemplate = "SceneObjectTemplate";
    public const string Scene = BundleFormat.SceneTypeName;

    /// <summary>Placeholder kind of ".asset.json" files until their "type" field is read.</summary>
    public const string DataAsset = "DataAsset";

    static readonly (string Extension, string Kind)[] CompoundExtensions =
    [
        (".mat.json", Material),
        (".shader.json", Shader),
        (".prefab.json", SceneObjectTemplate),
        (".scene.json", Scene),
        (".asset.json", DataAsset),
    ];

    static readonly Dictionary<string, string> SimpleExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = Texture2D, [".jpg"] = Texture2D, [".jpeg"] = Texture2D, [".tga"] = Texture2D, [".bmp"] = Texture2D,
        [".vtex"] = Texture2D,
        [".txt"] = TextAsset, [".bytes"] = TextAsset, [".lua"] = TextAsset, [".json"] = TextAsset,
        [".xml"] = TextAsset, [".csv"] = TextAsset,
        [".glsl"] = Shader,
        [".vmesh"] = Mesh,
        [".ttf"] = Font, [".otf"] = Font,
        [".wav"] = AudioClip, [".ogg"] = AudioClip,
    };

    /// <summary>The asset kind of a file name, or null when the extension is not an asset (".meta", unknown).</summary>
    public static string? KindOf(string fileName)
    {
        foreach (var (ext, kind) in CompoundExtensions)
            if (fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return kind;
        return SimpleExtensions.GetValueOrDefault(Path.GetExtension(fileName));
    }

    /// <summary>The object name an asset file loads as: its file name without the (possibly double) extension.</summary>
    public static string PlainName(string path)
    {
        string file = Path.GetFileName(path.Replace('\\', '/'));
        foreach (var (ext, _) in CompoundExtensions)
            if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return file[..^ext.Length];
        return Path.GetFileNameWithoutExtension(file);
    }

    /// <summary>The path without the (possibly double) extension ("ui/main/icon.png" → "ui/main/icon").</summary>
    public static string PathWithoutExtension(string path)
    {
        path = path.Replace('\\', '/');
        int slash = path.LastIndexOf('/');
        string dir = slash < 0 ? string.Empty : path[..(slash + 1)];
        return dir + PlainName(path);
    }

    /// <summary>The registered type named by a data asset's "type" field, or null when the JSON has none.</summary>
    public static string? DataTypeOf(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("type"u8))
                {
                    reader.Read();
                    return reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                }
                reader.Skip();
            }
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
