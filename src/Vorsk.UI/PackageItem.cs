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

    /// <summary>The package.</summary>
    public UIPackage Owner { get; }

    /// <summary>What the item is.</summary>
    public PackageItemType Type { get; }

    /// <summary>The item's name in its package.</summary>
    public string Name { get; }

    /// <summary>The item's URL: "ui://" + package name + "/" + item name.</summary>
    public string Url => _url ??= UIPackage.UrlPrefix + Owner.Name + "/" + Name;

    string? _url;

    /// <summary>Natural width.</summary>
    public int Width { get; internal set; }

    /// <summary>Natural height.</summary>
    public int Height { get; internal set; }

    /// <summary>An image's texture, once loaded.</summary>
    public NTexture? Texture { get; internal set; }

    /// <summary>An image's nine-slice grid, or null.</summary>
    public Rect? Scale9Grid { get; internal set; }

    /// <summary>An image that tiles.</summary>
    public bool ScaleByTile { get; internal set; }

    /// <summary>Grid parts that tile.</summary>
    public int TileGridIndice { get; internal set; }

    /// <summary>A movie clip's frames, once loaded.</summary>
    public IReadOnlyList<MovieClipFrame>? Frames { get; internal set; }

    /// <summary>A movie clip's seconds per frame.</summary>
    public float Interval { get; internal set; } = 0.1f;

    /// <summary>A movie clip loops.</summary>
    public bool Loop { get; internal set; } = true;

    /// <summary>A component's description.</summary>
    public ComponentDescription? Component { get; internal set; }

    /// <summary>A font item's font, once loaded.</summary>
    public Font? Font { get; internal set; }

    /// <summary>A sound's clip (an engine audio clip), once loaded.</summary>
    public object? Sound { get; internal set; }

    // Where the item's data comes from: an asset of the bundle, or a file in the authoring folder.
    internal string? AssetName { get; set; }
    internal string? FilePath { get; set; }
    internal Rect Region { get; set; }
    internal IReadOnlyList<string>? FrameNames { get; set; }
}
