using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A text field: text in a <see cref="TextFormat"/> (font, size, colour, gradient, outline, shadow), aligned in its
/// rectangle, wrapped or on one line, with its size following the text as <see cref="AutoSize"/> says.
/// Changes to the format made in place take effect at <see cref="ApplyFormat"/> or the next text change.
/// </summary>
public class GTextField : GObject, IColorGear
{
    AutoSizeType _autoSize = AutoSizeType.Both;
    bool _updatingSize;

    // The field that lays the text out: the display object itself, or (for a text input) inside it.
    private protected TextField _field = null!;

    protected override void CreateDisplayObject() => DisplayObject = _field = new TextField();

    /// <summary>The display object that lays out and draws the text.</summary>
    public TextField TextField => _field;

    public override string? Text
    {
        get => TextField.Text;
        set
        {
            TextField.Text = value ?? string.Empty;
            TextField.ApplyFormat();
            UpdateSize();
        }
    }

    /// <summary>The format; change it in place and call ApplyFormat.</summary>
    public TextFormat TextFormat
    {
        get => TextField.TextFormat;
        set
        {
            TextField.TextFormat = value;
            UpdateSize();
        }
    }

    /// <summary>Lays the text out again with the current format.</summary>
    public void ApplyFormat()
    {
        TextField.ApplyFormat();
        UpdateSize();
    }

    /// <summary>Text colour.</summary>
    public Color Color
    {
        get => TextFormat.Color;
        set
        {
            TextFormat.Color = value;
            TextField.ApplyFormat();
        }
    }

    /// <summary>Font size in pixels.</summary>
    public int FontSize
    {
        get => TextFormat.Size;
        set
        {
            TextFormat.Size = value;
            ApplyFormat();
        }
    }

    /// <summary>Horizontal alignment: left 0, centre 1, right 2.</summary>
    public AlignType Align
    {
        get => TextFormat.Align;
        set
        {
            TextFormat.Align = value;
            TextField.ApplyFormat();
        }
    }

    /// <summary>Vertical alignment: top 0, middle 1, bottom 2.</summary>
    public VertAlignType VerticalAlign
    {
        get => TextField.VerticalAlign;
        set => TextField.VerticalAlign = value;
    }

    /// <summary>Line breaks become spaces and nothing wraps.</summary>
    public bool SingleLine
    {
        get => TextField.SingleLine;
        set
        {
            TextField.SingleLine = value;
            ApplyFormat();
        }
    }

    /// <summary>How the size follows the text.</summary>
    public AutoSizeType AutoSize
    {
        get => _autoSize;
        set
        {
            _autoSize = value;
            TextField.WordWrap = value is AutoSizeType.Height or AutoSizeType.None or AutoSizeType.Shrink && !TextField.SingleLine;
            ApplyFormat();
        }
    }

    /// <summary>Outline thickness in pixels.</summary>
    public float Stroke
    {
        get => TextFormat.Outline;
        set
        {
            TextFormat.Outline = value;
            TextField.ApplyFormat();
        }
    }

    /// <summary>The outline's colour, also used for the shadow.</summary>
    public Color StrokeColor
    {
        get => TextFormat.OutlineColor;
        set
        {
            TextFormat.OutlineColor = value;
            TextField.ApplyFormat();
        }
    }

    /// <summary>Shadow offset in pixels; zero for none.</summary>
    public Vector2 ShadowOffset
    {
        get => TextFormat.ShadowOffset;
        set
        {
            TextFormat.ShadowOffset = value;
            TextField.ApplyFormat();
        }
    }

    /// <summary>Width of the laid-out text.</summary>
    public float TextWidth => TextField.TextWidth;

    /// <summary>Height of the laid-out text.</summary>
    public float TextHeight => TextField.TextHeight;

    /// <summary>Number of laid-out lines.</summary>
    public int Lines => TextField.Lines;

    void UpdateSize()
    {
        if (_updatingSize) return;
        _updatingSize = true;
        try
        {
            if (_autoSize == AutoSizeType.Both) SetSize(MathF.Ceiling(TextField.TextWidth), MathF.Ceiling(TextField.TextHeight));
            else if (_autoSize == AutoSizeType.Height) SetSize(Width, MathF.Ceiling(TextField.TextHeight));
        }
        finally { _updatingSize = false; }
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        if (!_updatingSize && _autoSize == AutoSizeType.Height) UpdateSize();
    }

    internal override void Setup(ComponentChild child)
    {
        var format = TextFormat;
        if (child.Font is { } font) format.Font = UIPackage.SetupOwner?.ResolveFont(font) ?? font;
        if (child.FontSize > 0) format.Size = child.FontSize;
        if (child.Color is { } c) format.Color = c;
        if (child.Align is { } a) format.Align = a;
        if (child.VerticalAlign is { } v) VerticalAlign = v;
        if (child.Stroke > 0)
        {
            format.Outline = child.Stroke;
            format.OutlineColor = child.StrokeColor ?? Color.Black;
        }
        if (child.ShadowOffset is { } shadow)
        {
            format.ShadowOffset = shadow;
            if (child.StrokeColor is { } sc) format.OutlineColor = sc;
        }
        if (child.Gradient is { Length: 4 } g) format.GradientColor = g;
        if (child.SingleLine) TextField.SingleLine = true;
        if (child.AutoSize is { } auto) _autoSize = auto;
        TextField.WordWrap = _autoSize is AutoSizeType.Height or AutoSizeType.None or AutoSizeType.Shrink && !TextField.SingleLine;
        Text = child.Text ?? string.Empty;
        if (_autoSize == AutoSizeType.None || _autoSize == AutoSizeType.Shrink) SetSize(child.Width, child.Height);
    }
}
