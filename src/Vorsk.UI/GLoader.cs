using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// Shows what a URL names: a package item (an image, a movie clip or a component, by its item URL) or, through
/// <see cref="ExternalLoader"/>, an outside texture such as a bundle asset. The content is fitted and aligned
/// by <see cref="Fill"/>, <see cref="Align"/> and <see cref="VerticalAlign"/>.
/// </summary>
public sealed class GLoader : GObject, IColorGear
{
    readonly Image _image = new();
    string? _url;
    GObject? _content;
    LoaderFillType _fill;
    AlignType _align;
    VertAlignType _verticalAlign;

    /// <summary>Loads a texture for a URL that is not a package item; null when it cannot.</summary>
    public static Func<string, NTexture?>? ExternalLoader { get; set; }

    protected override void CreateDisplayObject()
    {
        var holder = new Container();
        holder.AddChild(_image);
        DisplayObject = holder;
    }

    /// <summary>The image that shows texture content.</summary>
    public Image Image => _image;

    /// <summary>A component or movie clip shown instead of the image, or null.</summary>
    public GObject? Component => _content;

    /// <summary>What the loader shows: an item URL or an outside name.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            _url = value;
            LoadContent();
        }
    }

    public override string? Icon
    {
        get => Url;
        set => Url = value;
    }

    /// <summary>How the content fits the loader.</summary>
    public LoaderFillType Fill
    {
        get => _fill;
        set { _fill = value; UpdateLayout(); }
    }

    /// <summary>Horizontal alignment of the content.</summary>
    public AlignType Align
    {
        get => _align;
        set { _align = value; UpdateLayout(); }
    }

    /// <summary>Vertical alignment of the content.</summary>
    public VertAlignType VerticalAlign
    {
        get => _verticalAlign;
        set { _verticalAlign = value; UpdateLayout(); }
    }

    /// <summary>Fill never enlarges the content.</summary>
    public bool ShrinkOnly { get; set; }

    /// <summary>The loader takes its content's size.</summary>
    public bool AutoSize { get; set; }

    /// <summary>Tint of image content.</summary>
    public Color Color
    {
        get => _image.Color;
        set => _image.Color = value;
    }

    /// <summary>The texture shown (replacing any URL content).</summary>
    public NTexture? Texture
    {
        get => _image.Texture;
        set
        {
            ClearContent();
            _image.Texture = value;
            if (value is not null) SetContentSource(value.Width, value.Height);
            UpdateLayout();
        }
    }

    /// <summary>Size the content is drawn at.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>The content's natural size.</summary>
    public Vector2 ContentSourceSize { get; private set; }

    /// <summary>Where the content sits inside the loader.</summary>
    public Vector2 ContentPosition => new(_content?.X ?? _image.X, _content?.Y ?? _image.Y);

    void SetContentSource(float w, float h) => ContentSourceSize = new Vector2(w, h);

    void ClearContent()
    {
        _image.Texture = null;
        if (_content is not null)
        {
            ((Container)DisplayObject).RemoveChild(_content.DisplayObject);
            _content.Dispose();
            _content = null;
        }
        ContentSourceSize = Vector2.Zero;
        ContentSize = Vector2.Zero;
    }

    void LoadContent()
    {
        ClearContent();
        if (string.IsNullOrEmpty(_url)) return;
        var item = UIPackage.GetItemByURL(_url);
        if (item is not null)
        {
            if (item.Type == PackageItemType.Image)
            {
                if (item.Texture is null) item.Owner.LoadItem(item);
                _image.Texture = item.Texture;
                _image.Scale9Grid = item.Scale9Grid;
                _image.ScaleByTile = item.ScaleByTile;
                SetContentSource(item.Width, item.Height);
            }
            else if (item.Owner.CreateObject(item) is { } obj)
            {
                _content = obj;
                ((Container)DisplayObject).AddChild(obj.DisplayObject);
                SetContentSource(obj.Width, obj.Height);
            }
        }
        else if (ExternalLoader?.Invoke(_url) is { } texture)
        {
            _image.Texture = texture;
            SetContentSource(texture.Width, texture.Height);
        }
        UpdateLayout();
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        UpdateLayout();
    }

    void UpdateLayout()
    {
        float sw = ContentSourceSize.X, sh = ContentSourceSize.Y;
        if (sw <= 0 || sh <= 0)
        {
            _image.SetSize(0, 0);
            return;
        }
        if (AutoSize)
        {
            SetSize(sw, sh);
            Place(sw, sh);
            return;
        }
        float w = Width, h = Height, cw = sw, ch = sh;
        if (_fill != LoaderFillType.None)
        {
            float kx = w / sw, ky = h / sh;
            switch (_fill)
            {
                case LoaderFillType.Scale: kx = ky = MathF.Min(kx, ky); break;
                case LoaderFillType.ScaleMatchHeight: kx = ky; break;
                case LoaderFillType.ScaleMatchWidth: ky = kx; break;
                case LoaderFillType.ScaleNoBorder: kx = ky = MathF.Max(kx, ky); break;
            }
            if (ShrinkOnly)
            {
                kx = MathF.Min(kx, 1f);
                ky = MathF.Min(ky, 1f);
            }
            cw = sw * kx;
            ch = sh * ky;
        }
        Place(cw, ch);
    }

    void Place(float cw, float ch)
    {
        ContentSize = new Vector2(cw, ch);
        float x = _align switch { AlignType.Center => (Width - cw) / 2, AlignType.Right => Width - cw, _ => 0 };
        float y = _verticalAlign switch { VertAlignType.Middle => (Height - ch) / 2, VertAlignType.Bottom => Height - ch, _ => 0 };
        if (_content is not null)
        {
            _content.SetXY(x, y);
            _content.SetScale(cw / MathF.Max(1, ContentSourceSize.X), ch / MathF.Max(1, ContentSourceSize.Y));
        }
        else
        {
            _image.X = x;
            _image.Y = y;
            _image.SetSize(cw, ch);
        }
    }

    internal override void Setup(ComponentChild child)
    {
        if (child.Fill is { } fill) _fill = fill;
        if (child.Align is { } a) _align = a;
        if (child.VerticalAlign is { } v) _verticalAlign = v;
        if (child.Color is { } c) Color = c;
        Url = child.Url;
    }

    public override void Dispose()
    {
        ClearContent();
        base.Dispose();
    }
}
