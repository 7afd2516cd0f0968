using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// An image: a texture (usually an atlas sprite of a package) drawn stretched, nine-sliced or tiled, flipped, tinted
/// and partly filled. It also keeps the state of an asynchronous sprite load (a request id and what to apply when it completes).
/// </summary>
public sealed class GImage : GObject, IColorGear
{
    protected override void CreateDisplayObject() => DisplayObject = new Image();

    /// <summary>The display object.</summary>
    public Image Image => (Image)DisplayObject;

    /// <summary>Tint multiplied with the texture.</summary>
    public Color Color
    {
        get => Image.Color;
        set => Image.Color = value;
    }

    /// <summary>Flip: none, horizontal, vertical or both.</summary>
    public FlipType Flip
    {
        get => Image.Flip;
        set => Image.Flip = value;
    }

    /// <summary>How the fill amount shows part of the image.</summary>
    public FillMethod FillMethod
    {
        get => Image.FillMethod;
        set => Image.FillMethod = value;
    }

    /// <summary>Where the fill starts (see FillMethod).</summary>
    public int FillOrigin
    {
        get => Image.FillOrigin;
        set => Image.FillOrigin = value;
    }

    /// <summary>Radial fills turn clockwise.</summary>
    public bool FillClockwise
    {
        get => Image.FillClockwise;
        set => Image.FillClockwise = value;
    }

    /// <summary>Part shown, 0..1.</summary>
    public float FillAmount
    {
        get => Image.FillAmount;
        set => Image.FillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The texture drawn; null draws nothing.</summary>
    public NTexture? Texture
    {
        get => Image.Texture;
        set
        {
            Image.Texture = value;
            if (value is not null)
            {
                SourceWidth = value.Width;
                SourceHeight = value.Height;
            }
        }
    }

    /// <summary>Nine-slice grid in the texture's pixels, or null.</summary>
    public Rect? Scale9Grid
    {
        get => Image.Scale9Grid;
        set => Image.Scale9Grid = value;
    }

    /// <summary>The texture repeats instead of stretching.</summary>
    public bool ScaleByTile
    {
        get => Image.ScaleByTile;
        set => Image.ScaleByTile = value;
    }

    /// <summary>Parts of the grid that tile instead of stretching.</summary>
    public int TileGridIndice
    {
        get => Image.TileGridIndice;
        set => Image.TileGridIndice = value;
    }

    /// <summary>Takes an image item's texture, grid, tiling and source size (the display size stays unless <paramref name="useSourceSize"/>).</summary>
    public void ApplyItem(PackageItem item, bool useSourceSize)
    {
        if (item.Texture is null) item.Owner.LoadItem(item);
        PackageItem = item;
        Texture = item.Texture;
        Scale9Grid = item.Scale9Grid;
        ScaleByTile = item.ScaleByTile;
        TileGridIndice = item.TileGridIndice;
        SourceWidth = item.Width;
        SourceHeight = item.Height;
        if (useSourceSize) SetSize(item.Width, item.Height);
    }

    public override void ConstructFromResource()
    {
        if (PackageItem is not { } item) return;
        ApplyItem(item, useSourceSize: true);
        InitWidth = item.Width;
        InitHeight = item.Height;
    }

    internal override void Setup(ComponentChild child)
    {
        if (child.Color is { } c) Color = c;
        if (child.Flip is { } flip) Flip = flip;
        if (child.FillMethod is { } fill)
        {
            FillMethod = fill;
            FillOrigin = child.FillOrigin;
            FillAmount = child.FillAmount;
        }
    }

    /// <summary>Request id of a pending asynchronous sprite load, 0 when none.</summary>
    public int AsyncRequestId { get; set; }

    /// <summary>Package of the pending asynchronous sprite.</summary>
    public string? AsyncPackageName { get; set; }

    /// <summary>Item of the pending asynchronous sprite.</summary>
    public string? AsyncItemName { get; set; }

    /// <summary>The pending sprite sets the image to its source size.</summary>
    public bool AsyncUseSourceSize { get; set; }

    /// <summary>Called with the load's success once the asynchronous sprite completes.</summary>
    public Action<bool>? AsyncCallback { get; set; }
}
