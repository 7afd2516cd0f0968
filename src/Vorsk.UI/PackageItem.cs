using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A named resource of a package: an image (a texture region with an optional nine-slice grid or tiling), a movie
/// clip, a component, a font or a sound. Textures load when first used.
/// </summary>
public sealed class PackageItem
{
    internal PackageItem(UIPackage owner, PackageItemType type, string name)
    {
        Owner = owner;
        Type = type;
        Name = name;
    }

    public UIPackage Owner { get; }

    public PackageItemType Type { get; }

    public string Name { get; }

    /// <summary>The item's URL: "ui://" + package name + "/" + item name.</summary>
    public string Url => UIPackage.UrlPrefix + Owner.Name + "/" + Name;

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public NTexture? Texture { get; internal set; }

    public Rect? Scale9Grid { get; internal set; }

    public bool ScaleByTile { get; internal set; }

    public int TileGridIndice { get; internal set; }

    public IReadOnlyList<MovieClipFrame>? Frames { get; internal set; }

    public float Interval { get; internal set; } = 0.1f;

    public bool Loop { get; internal set; } = true;

    public ComponentDescription? Component { get; internal set; }

    public Font? Font { get; internal set; }

    /// <summary>A sound's clip (an engine audio clip), once loaded.</summary>
    public object? Sound { get; internal set; }

    // Where the item's data comes from: an asset of the bundle, or a file in the authoring folder.
    internal string? AssetName { get; set; }
    internal string? FilePath { get; set; }
    internal Rect Region { get; set; }
    internal IReadOnlyList<string>? FrameNames { get; set; }
}
