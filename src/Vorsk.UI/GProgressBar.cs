using Vorsk.Engine.Tweening;

namespace Vorsk.UI;

/// <summary>
/// A progress bar: a component whose child "bar" (horizontal) or "bar_v" (vertical) shows <see cref="Value"/> out of
/// <see cref="Max"/>, and whose child "title" shows it as text (<see cref="TitleType"/>). The bars are authored at
/// their full size; an image bar with a fill method is filled, any other bar is resized (from the right or the
/// bottom when <see cref="Reverse"/>). <see cref="TweenValue"/> moves the shown value smoothly on the engine's tweens.
/// </summary>
public class GProgressBar : GComponent
{
    double _value, _max = 100;
    ProgressTitleType _titleType;
    bool _reverse;
    GObject? _titleObject, _barH, _barV;
    float _barMaxWidth, _barMaxHeight, _barMaxWidthDelta, _barMaxHeightDelta, _barStartX, _barStartY;
    Tween? _tween;
    double _shown;

    /// <summary>The value, 0..<see cref="Max"/>; during a tween, the value it goes to. Setting it stops a tween.</summary>
    public double Value
    {
        get => _value;
        set
        {
            StopTween();
            _value = value;
            Show(value);
        }
    }

    /// <summary>The value at a full bar.</summary>
    public double Max
    {
        get => _max;
        set
        {
            _max = value;
            Show(_tween is null ? _value : _shown);
        }
    }

    /// <summary>The value the bar shows now (behind <see cref="Value"/> while a tween runs).</summary>
    public double ShownValue => _shown;

    /// <summary>What the title shows.</summary>
    public ProgressTitleType TitleType
    {
        get => _titleType;
        set
        {
            _titleType = value;
            Show(_shown);
        }
    }

    /// <summary>Bars grow from the right (horizontal) or the bottom (vertical).</summary>
    public bool Reverse
    {
        get => _reverse;
        set
        {
            _reverse = value;
            Show(_shown);
        }
    }

    /// <summary>The title part, or null.</summary>
    public GObject? TitleObject => _titleObject;

    /// <summary>True while a tween moves the shown value.</summary>
    public bool IsTweening => _tween is { IsActive: true };

    /// <summary>
    /// Sets <see cref="Value"/> and moves the shown value there from where it is over <paramref name="duration"/>
    /// seconds; returns the tween, or null when there is no tween manager or no time (the value is then shown at once).
    /// </summary>
    public Tween? TweenValue(double value, float duration)
    {
        StopTween();
        double from = _shown;
        _value = value;
        if (duration <= 0 || TweenManager.Current is null)
        {
            Show(value);
            return null;
        }
        var tween = Tween.To((float)from, (float)value, duration, v => Show(v)).SetEase(Ease.Linear).SetTarget(this);
        tween.OnComplete(() =>
        {
            if (_tween != tween) return;
            _tween = null;
            Show(_value);
        });
        _tween = tween;
        return tween;
    }

    void StopTween()
    {
        var t = _tween;
        _tween = null;
        t?.Kill();
    }

    /// <summary>Shows a value without changing <see cref="Value"/>.</summary>
    public void Show(double value)
    {
        _shown = value;
        double percent = _max > 0 ? Math.Clamp(value / _max, 0, 1) : 0;
        if (_titleObject is not null) _titleObject.Text = WidgetParts.ProgressTitle(_titleType, value, _max);
        WidgetParts.ShowBar(_barH, horizontal: true, percent, _reverse, _barStartX, _barMaxWidth);
        WidgetParts.ShowBar(_barV, horizontal: false, percent, _reverse, _barStartY, _barMaxHeight);
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        if (_barH is null && _barV is null) return;
        _barMaxWidth = Width - _barMaxWidthDelta;
        _barMaxHeight = Height - _barMaxHeightDelta;
        Show(_shown);
    }

    protected override void ConstructExtension(ComponentDescription description)
    {
        _titleObject = GetChild("title");
        _barH = GetChild("bar");
        _barV = GetChild("bar_v");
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
        Show(_value);
    }

    internal override void Setup(ComponentChild child)
    {
        if (child.Widget is { } w) Apply(w);
        Show(_value);
    }

    void Apply(WidgetDescription w)
    {
        if (w.TitleType is { } type) _titleType = type;
        if (w.Reverse is { } reverse) _reverse = reverse;
        if (w.Max is { } max) _max = max;
        if (w.Value is { } value) _value = value;
    }

    public override void Dispose()
    {
        StopTween();
        base.Dispose();
    }
}
