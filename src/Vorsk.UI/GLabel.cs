using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A component that shows a title and an icon: its child named "title" (a text field, or a label or button whose
/// title it sets) and its child named "icon" (a loader, or anything with an icon). Either part may be missing.
/// </summary>
public class GLabel : GComponent, IColorGear
{
    GObject? _titleObject, _iconObject;
    string _title = string.Empty;
    string? _icon;

    /// <summary>The title part, or null.</summary>
    public GObject? TitleObject => _titleObject;

    /// <summary>The icon part, or null.</summary>
    public GObject? IconObject => _iconObject;

    /// <summary>The title text.</summary>
    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? string.Empty;
            if (_titleObject is not null) _titleObject.Text = _title;
        }
    }

    public override string? Text
    {
        get => Title;
        set => Title = value ?? string.Empty;
    }

    /// <summary>The icon's URL, or null.</summary>
    public override string? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            if (_iconObject is not null) _iconObject.Icon = value;
        }
    }

    /// <summary>Colour of the title text (black when there is no title part).</summary>
    public Color TitleColor
    {
        get => WidgetParts.GetTitleColor(_titleObject);
        set => WidgetParts.SetTitleColor(_titleObject, value);
    }

    /// <summary>Font size of the title text (0 when there is no title part).</summary>
    public int TitleFontSize
    {
        get => WidgetParts.GetTitleFontSize(_titleObject);
        set => WidgetParts.SetTitleFontSize(_titleObject, value);
    }

    /// <summary>The title colour.</summary>
    public Color Color
    {
        get => TitleColor;
        set => TitleColor = value;
    }

    protected override void ConstructExtension(ComponentDescription description)
    {
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
        if (_titleObject is not null) _title = _titleObject.Text ?? string.Empty;
        if (_iconObject is not null) _icon = _iconObject.Icon;
        if (description.Widget is { } w) Apply(w);
    }

    internal override void Setup(ComponentChild child)
    {
        if (child.Widget is { } w) Apply(w);
    }

    void Apply(WidgetDescription w)
    {
        if (w.Title is { } title) Title = title;
        if (w.Icon is { } icon) Icon = icon;
        if (w.TitleColor is { } colour) TitleColor = colour;
        if (w.TitleFontSize is { } size) TitleFontSize = size;
    }
}
