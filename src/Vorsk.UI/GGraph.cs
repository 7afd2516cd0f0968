using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A rectangle with an outline and a fill, and a holder for a native display object (a render image, a wrapped
/// scene object) drawn over it.
/// </summary>
public sealed class GGraph : GObject, IColorGear
{
    readonly Shape _shape = new();
    DisplayObject? _native;

    protected override void CreateDisplayObject()
    {
        var holder = new Container();
        holder.AddChild(_shape);
        DisplayObject = holder;
    }

    /// <summary>The rectangle the graph draws.</summary>
    public Shape Shape => _shape;

    /// <summary>The native object shown, or null.</summary>
    public DisplayObject? NativeObject => _native;

    /// <summary>The fill colour.</summary>
    public Color Color
    {
        get => _shape.FillColor;
        set => _shape.FillColor = value;
    }

    /// <summary>Resizes the graph and draws a rectangle with an outline of lineSize pixels.</summary>
    public void DrawRect(float width, float height, int lineSize, Color lineColor, Color fillColor)
    {
        SetSize(width, height);
        _shape.DrawRect(lineSize, lineColor, fillColor);
    }

    /// <summary>Shows <paramref name="obj"/> inside the graph, replacing an earlier native object (which is not disposed).</summary>
    public void SetNativeObject(DisplayObject? obj)
    {
        if (_native == obj) return;
        if (_native is not null && _native.Parent == DisplayObject) ((Container)DisplayObject).RemoveChild(_native);
        _native = obj;
        if (obj is not null)
        {
            obj.SetSize(Width, Height);
            ((Container)DisplayObject).AddChild(obj);
        }
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        _shape.SetSize(Width, Height);
        _native?.SetSize(Width, Height);
    }

    internal override void Setup(ComponentChild child)
    {
        if (child.Kind == "graph" && (child.FillColor is not null || child.LineSize > 0))
            _shape.DrawRect(child.LineSize, child.LineColor ?? Color.Black, child.FillColor ?? Color.White);
    }
}
