using System.Text.Json;
using System.Text.Json.Nodes;
using Vorsk.Engine.Assets.Building;
using Vorsk.Engine.Rendering;
using Vorsk.UI;

namespace Vorsk.Tools.Build;

/// <summary>
/// Packs a UI package's authoring folder (game/UI/NAME: package.json, a JSON file per component, images, fonts,
/// sounds) into one bundle "ui/name.ab" (lower case): the description as the text asset "name", atlases "name_atlasN"
/// (max-rects, 2 pixels apart, each sprite's edge pixels repeated once outward so filtering never reads a neighbour),
/// fonts "name_FONT" and sounds "name_SOUND". Nine-slice and tiled images keep their own grid and flags in the
/// description; tiled images get a page of their own so they can repeat. Faults in the folder fail the build.
/// </summary>
public static class UIPackageBuilder
{
    public const string Folder = "UI";
    public const int MaxAtlasSize = 4096;
    const int Padding = 2;
    const int Extrude = 1;

    /// <summary>Every package folder under the game's UI folder, in name order.</summary>
    public static IReadOnlyList<string> PackageFolders(string gameDirectory)
    {
        string root = Path.Combine(gameDirectory, Folder);
        if (!Directory.Exists(root)) return [];
        return Directory.GetDirectories(root).Where(d => File.Exists(Path.Combine(d, "package.json"))).OrderBy(d => d, StringComparer.Ordinal).ToList();
    }

    /// <summary>The bundle name and bytes of one package folder.</summary>
    public static (string BundleName, byte[] Bytes) Build(string folder)
    {
        var errors = UIPackage.CheckFolder(folder);
        if (errors.Count > 0) throw new BuildException(folder, "UI package: " + string.Join("; ", errors));
        var head = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "package.json")))!.AsObject();
        string name = head["name"]!.GetValue<string>();
        string prefix = name.ToLowerInvariant();
        var description = new JsonObject { ["id"] = head["id"]!.GetValue<string>(), ["name"] = name };
        var settings = head["images"] as JsonObject;
        var writer = new BundleWriter();

        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var images = new List<(string Name, Texture2D Pixels, JsonObject Entry, bool Tile)>();
        var components = new JsonObject();
        var fonts = new JsonObject();
        var sounds = new JsonObject();
        foreach (var file in files)
        {
            string stem = Path.GetFileNameWithoutExtension(file);
            switch (Path.GetExtension(file).ToLowerInvariant())
            {
                case ".png" or ".jpg" or ".jpeg":
                {
                    var texture = Texture2D.FromImageBytes(File.ReadAllBytes(file), stem) ?? throw new BuildException(file, "not an image this engine reads");
                    var entry = settings?[stem] is JsonObject s ? (JsonObject)s.DeepClone() : new JsonObject();
                    bool tile = entry["tile"]?.GetValue<bool>() ?? false;
                    images.Add((stem, texture, entry, tile));
                    break;
                }
                case ".ttf" or ".otf":
                    writer.AddFile(file, $"{prefix}_{stem}");
                    fonts[stem] = $"{prefix}_{stem}";
                    break;
                case ".wav" or ".ogg":
                    writer.AddFile(file, $"{prefix}_{stem}");
                    sounds[stem] = $"{prefix}_{stem}";
                    break;
                case ".json" when !Path.GetFileName(file).Equals("package.json", StringComparison.OrdinalIgnoreCase):
                    components[stem] = JsonNode.Parse(File.ReadAllText(file));
                    break;
            }
        }

        var imageTable = new JsonObject();
        int page = 0;
        // Tiled images repeat by texture coordinates, so each is a page by itself; the rest share pages.
        foreach (var tiled in images.Where(i => i.Tile))
        {
            string atlas = $"{prefix}_atlas{page++}";
            writer.Add(atlas, "Texture2D", tiled.Pixels.EncodeToPng());
            tiled.Entry["atlas"] = atlas;
            tiled.Entry["rect"] = new JsonArray(0, 0, tiled.Pixels.Width, tiled.Pixels.Height);
            imageTable[tiled.Name] = tiled.Entry;
        }
        var pending = images.Where(i => !i.Tile).OrderByDescending(i => i.Pixels.Width * i.Pixels.Height).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        while (pending.Count > 0)
        {
            var (size, placed) = PackPage(pending);
            if (placed.Count == 0) throw new BuildException(Path.Combine(folder, pending[0].Name), $"image larger than the biggest atlas ({MaxAtlasSize} pixels)");
            string atlas = $"{prefix}_atlas{page++}";
            var sheet = new Color32[size.W * size.H];
            foreach (var (index, x, y) in placed)
            {
                var image = pending[index];
                Blit(sheet, size.W, size.H, image.Pixels, x, y);
                image.Entry["atlas"] = atlas;
                image.Entry["rect"] = new JsonArray(x, y, image.Pixels.Width, image.Pixels.Height);
                imageTable[image.Name] = image.Entry;
            }
            var texture = new Texture2D(size.W, size.H);
            // The sheet is top row first; textures keep the bottom row first.
            for (int row = 0; row < size.H; row++)
                texture.SetPixels32(0, size.H - 1 - row, size.W, 1, sheet.AsSpan(row * size.W, size.W).ToArray());
            writer.Add(atlas, "Texture2D", texture.EncodeToPng());
            var taken = placed.Select(p => p.Index).ToHashSet();
            pending = pending.Where((_, i) => !taken.Contains(i)).ToList();
        }
        description["images"] = imageTable;
        if (head["movieclips"] is JsonNode clips) description["movieclips"] = clips.DeepClone();
        description["components"] = components;
        description["fonts"] = fonts;
        description["sounds"] = sounds;
        writer.AddText(prefix, description.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        return ($"ui/{prefix}.ab", writer.ToArray());
    }

    /// <summary>Packs as many images as fit into the smallest power-of-two page (up to the maximum) that takes them all, or a full maximum page.</summary>
    static ((int W, int H) Size, List<(int Index, int X, int Y)> Placed) PackPage(List<(string Name, Texture2D Pixels, JsonObject Entry, bool Tile)> images)
    {
        for (int size = 256; ; size *= 2)
        {
            var packer = new MaxRectsPacker(size, size);
            var placed = new List<(int, int, int)>();
            for (int i = 0; i < images.Count; i++)
            {
                var p = images[i].Pixels;
                int w = p.Width + 2 * Extrude + Padding, h = p.Height + 2 * Extrude + Padding;
                if (packer.TryInsert(w, h, out int x, out int y)) placed.Add((i, x + Extrude, y + Extrude));
            }
            if (placed.Count == images.Count || size >= MaxAtlasSize) return ((size, size), placed);
        }
    }

    static void Blit(Color32[] sheet, int sheetW, int sheetH, Texture2D image, int x0, int y0)
    {
        int w = image.Width, h = image.Height;
        var pixels = image.GetPixels32();
        for (int y = -Extrude; y < h + Extrude; y++)
        {
            int sy = Math.Clamp(y, 0, h - 1);
            // Source rows are bottom first.
            int srcRow = (h - 1 - sy) * w;
            int ty = y0 + y;
            if (ty < 0 || ty >= sheetH) continue;
            for (int x = -Extrude; x < w + Extrude; x++)
            {
                int tx = x0 + x;
                if (tx < 0 || tx >= sheetW) continue;
                sheet[ty * sheetW + tx] = pixels[srcRow + Math.Clamp(x, 0, w - 1)];
            }
        }
    }
}
