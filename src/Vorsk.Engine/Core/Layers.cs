using System.Text.Json;

namespace Vorsk.Engine.Core;

/// <summary>
/// Layer names. Built in: "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5. A game adds
/// its own in "layers.json" in its folder: an object of name to number, e.g. { "Lens": 8, "Height": 9 }.
/// </summary>
public static class Layers
{
    public const string SettingsFileName = "layers.json";

    static readonly string[] Names = new string[32];

    static Layers() => Reset();

    /// <summary>Number of the named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // Unnamed layers hold "", which must not match an empty query.
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>Name of the layer, or "" for an unnamed or invalid one.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : string.Empty;

    /// <summary>A culling mask with the named layers set; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer (0..31).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        Names[layer] = name;
    }

    /// <summary>Back to the built-in names only.</summary>
    public static void Reset()
    {
        Array.Fill(Names, string.Empty);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>
    /// Reads "layers.json" from the game folder when it exists (a missing file is fine). Returns false, and logs,
    /// when the file or one of its entries is bad; the good entries are still applied.
    /// </summary>
    public static bool LoadFromGameFolder(string gameFolder)
    {
        var path = System.IO.Path.Combine(gameFolder, SettingsFileName);
        if (!File.Exists(path)) return true;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{path}: not a layer table (expected an object of layer name to number).");
                return false;
            }
            bool allGood = true;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int layer)
                    || layer is < 0 or > 31 || property.Name.Length == 0)
                {
                    Log.Error($"{path}: layer '{property.Name}' has number {property.Value.GetRawText()}; layers are 0..31.");
                    allGood = false;
                    continue;
                }
                Names[layer] = property.Name;
            }
            return allGood;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: not a layer table ({e.Message}).");
            return false;
        }
    }
}
