using System.Numerics;

namespace Vorsk.UI;

/// <summary>
/// A slider: a component with a bar ("bar" horizontal or "bar_v" vertical, authored at its full size), a grip
/// ("grip") that the slider keeps centred on the bar's moving edge, and a title ("title", see <see cref="TitleType"/>).
/// Dragging the grip changes <see cref="Value"/>; a press on the bar moves the value to that point first
/// (<see cref="ChangeOnClick"/>) and then drags from there. Every change by the user raises <see cref="OnChanged"/>;
/// the end of a drag, wherever it began, raises <see cref="OnGripTouchEnd"/>. Setting <see cref="Value"/> raises neither.
/// </summary>
public class GSlider : GComponent
{
    double _value, _max = 100;
    ProgressTitleType _titleType;
    bool _reverse, _wholeNumbers;
    GObject? _titleObject, _barH, _barV, _grip;
    float _barMaxWidth, _barMaxHeight, _barMaxWidthDelta, _barMaxHeightDelta, _barStartX, _barStartY;
    bool _dragging;
    int _dragTouch;
    Vector2 _dragStart;
    double _dragStartPercent;

    /// <summary>A new slider with its own drag handling.</summary>
    public GSlider()
    {
        OnTouchBegin.AddOwn(TouchBegin);
        OnTouchMove.AddOwn(TouchMove);
        OnTouchEnd.AddOwn(TouchEnd);
    }

    /// <summary>The user changed the value (drag or press on the bar).</summary>
    public EventListener OnChanged => GetListener("onChanged");

    /// <summary>The user let go of the grip (or ended a drag begun on the bar).</summary>
    public EventListener OnGripTouchEnd => GetListener("onGripTouchEnd");

    /// <summary>The value, 0..<see cref="Max"/>.</summary>
    public double Value
    {
        get => _value;
        set
        {
            _value = value;
            Show();
        }
    }

    /// <summary>The value at the end of the bar.</summary>
    public double Max
    {
        get => _max;
        set
        {
            _max = value;
            Show();
        }
    }

    /// <summary>The user can only choose whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            if (value) Value = Math.Round(_value);
        }
    }

    /// <summary>A press on the bar moves the value there (on by default).</summary>
    public bool ChangeOnClick { get; set; } = true;

    /// <summary>The user can drag (on by default).</summary>
    public bool CanDrag { get; set; } = true;

    /// <summary>What the title shows.</summary>
    public ProgressTitleType TitleType
    {
        get => _titleType;
        set
        {
            _titleType = value;
            Show();
        }
    }

    /// <summary>The bar grows from the right (horizontal) or the bottom (vertical).</summary>
    public bool Reverse
    {
        get => _reverse;
        set
        {
            _reverse = value;
            Show();
        }
    }

    /// <summary>The grip part, or null.</summary>
    public GObject? Grip => _grip;

    /// <summary>The title part, or null.</summary>
    public GObject? TitleObject => _titleObject;

    /// <summary>True while the user drags.</summary>
    public bool IsDragging => _dragging;

    double Percent => _max > 0 ? Math.Clamp(_value / _max, 0, 1) : 0;

    void Show()
    {
        double percent = Percent;
        if (_titleObject is not null) _titleObject.Text = WidgetParts.ProgressTitle(_titleType, _value, _max);
        WidgetParts.ShowBar(_barH, horizontal: true, percent, _reverse, _barStartX, _barMaxWidth);
        WidgetParts.ShowBar(_barV, horizontal: false, percent, _reverse, _barStartY, _barMaxHeight);
        if (_grip is null) return;
        float along = (float)(_reverse ? 1 - percent : percent);
        if (_barH is not null) _grip.X = MathF.Round(_barStartX + _barMaxWidth * along - _grip.Width / 2f);
        else if (_barV is not null) _grip.Y = MathF.Round(_barStartY + _barMaxHeight * along - _grip.Height / 2f);
    }

    /// <summary>Percent of the bar at a local point.</summary>
    double PercentAt(Vector2 local)
    {
        double p = _barH is not null
            ? (_barMaxWidth > 0 ? (local.X - _barStartX) / _barMaxWidth : 0)
            : (_barMaxHeight > 0 ? (local.Y - _barStartY) / _barMaxHeight : 0);
        p = Math.Clamp(p, 0, 1);
        return _reverse ? 1 - p : p;
    }

    void TouchBegin(EventContext context)
    {
        if (!CanDrag || (_barH is null && _barV is null) || context.InputEvent.Button != 0) return;
        var local = GlobalToLocal(context.InputEvent.Position);
        bool onGrip = _grip is not null && context.Initiator is GObject hit && (hit == _grip || (_grip is GComponent g && g.IsAncestorOf(hit)));
        if (!onGrip)
        {
            if (!ChangeOnClick) return;
            SetPercentByUser(PercentAt(local));
        }
        _dragging = true;
        _dragTouch = context.InputEvent.TouchId;
        _dragStart = local;
        _dragStartPercent = Percent;
        context.CaptureTouch();
        // The press belongs to the slider: it is a drag, not a click of anything under it.
        context.StopPropagation();
    }

    void TouchMove(EventContext context)
    {
        if (!_dragging || context.InputEvent.TouchId != _dragTouch) return;
        var local = GlobalToLocal(context.InputEvent.Position);
        double delta = _barH is not null
            ? (_barMaxWidth > 0 ? (local.X - _dragStart.X) / _barMaxWidth : 0)
            : (_barMaxHeight > 0 ? (local.Y - _dragStart.Y) / _barMaxHeight : 0);
        SetPercentByUser(Math.Clamp(_dragStartPercent + (_reverse ? -delta : delta), 0, 1));
    }

    void TouchEnd(EventContext context)
    {
        if (!_dragging || context.InputEvent.TouchId != _dragTouch) return;
        _dragging = false;
        DispatchEvent("onGripTouchEnd");
    }

    void SetPercentByUser(double percent)
    {
        double value = percent * _max;
        if (_wholeNumbers) value = Math.Round(value);
        if (value == _value) return;
        _value = value;
        Show();
        DispatchEvent("onChanged");
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        if (_barH is null && _barV is null) return;
        _barMaxWidth = Width - _barMaxWidthDelta;
        _barMaxHeight = Height - _barMaxHeightDelta;
        Show();
    }

    protected override void ConstructExtension(ComponentDescription description)
    {
        _titleObject = GetChild("title");
        _barH = GetChild("bar");
        _barV = GetChild("bar_v");
        _grip = GetChild("grip");
        if (_barH is not null)
        {
            _barMaxWidth = _barH.Width;
            _barMaxWidthDelta = Width - _barMaxWidth;
            _barStartX = _barH.X;
        }
        if (_barV is not null)
        {
            _barMaxHeight = _barV.Height;
            _barMaxHeightDelta = Height - _barMaxHeight;
            _barStartY = _barV.Y;
        }
        if (description.Widget is { } w) Apply(w);
        Show();
    }

    internal override void Setup(ComponentChild child)
    {
        if (child.Widget is { } w) Apply(w);
        Show();
    }

    void Apply(WidgetDescription w)
    {
        if (w.TitleType is { } type) _titleType = type;
        if (w.Reverse is { } reverse) _reverse = reverse;
        if (w.WholeNumbers is { } whole) _wholeNumbers = whole;
        if (w.ChangeOnClick is { } click) ChangeOnClick = click;
        if (w.Max is { } max) _max = max;
        if (w.Value is { } value) _value = value;
    }
}
