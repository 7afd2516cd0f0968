using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Engine.Tweening;

namespace Vorsk.UI;

/// <summary>
/// Scrolling of a component's children inside its rectangle: the children sit in a content container that moves
/// under a clipping view the size of the component. Drag (mouse or finger), the wheel, or the calls below move it.
/// <para>Physics: a press becomes a drag after <see cref="DragThreshold"/> pixels along a scroll direction; then the
/// content follows the finger, and past an edge it moves half as far as the finger (when <see cref="BouncebackEffect"/>
/// is on; otherwise it stops at the edge). The release speed is the last move's speed, blended 70/30 with the speed
/// before it, and 0 when the finger rested more than 0.1 s. On release: content pulled past an edge springs back over
/// <see cref="SnapDuration"/>; otherwise, with inertia, it travels speed × <see cref="DecelerationTime"/> further
/// (stopping at the edges) along an out-cubic curve of <see cref="InertiaDuration"/>, whose start speed is the release
/// speed. In page mode it settles on the page nearest that end point, at most one page from where the drag began.
/// "onScrollEnd" fires once when the motion has stopped.</para>
/// <para>Events (on the owner component): "onScroll" whenever the position changes, "onScrollEnd", and
/// "onPullDownRelease" / "onPullUpRelease" when a drag is released pulled at least <see cref="PullDownThreshold"/> /
/// <see cref="PullUpThreshold"/> pixels past the top / bottom edge.</para>
/// </summary>
public sealed class ScrollPane
{
    /// <summary>Pixels a press moves along a scroll direction before it becomes a drag.</summary>
    public const float DragThreshold = 8f;

    /// <summary>Inertia: the content travels the release speed times this many seconds.</summary>
    public const float DecelerationTime = 0.3f;

    /// <summary>Seconds the inertia takes (three times <see cref="DecelerationTime"/>: the out-cubic curve then starts at the release speed).</summary>
    public const float InertiaDuration = 3f * DecelerationTime;

    /// <summary>Seconds of a spring-back, a page snap or an animated scroll.</summary>
    public const float SnapDuration = 0.3f;

    /// <summary>Pixels one wheel step scrolls.</summary>
    public const float WheelStep = 40f;

    const float IdleRelease = 0.1f;
    const float BarThickness = 6f;
    const float MinGrip = 20f;

    readonly GComponent _owner;
    readonly Container _view = new() { Name = "ScrollView", ClipChildren = true };
    readonly Shape _vBar = new() { Name = "VScrollBar", Touchable = false };
    readonly Shape _hBar = new() { Name = "HScrollBar", Touchable = false };
    readonly TimerCallback _update;
    readonly EventCallback1 _onBegin, _onMove, _onEnd, _onWheel;
    readonly EventCallback0 _onStage, _offStage;

    Vector2 _pos, _viewSize, _contentSize, _pageSize;
    bool _contentDirty = true, _disposed;
    bool _pressed, _dragged;
    int _touchId = -1;
    Vector2 _beginPoint, _lastPoint, _beginPos, _lastPos, _velocity;
    float _lastMoveTime;
    bool _tweening, _tweenIsScroll;
    Vector2 _tweenFrom, _tweenTo;
    float _tweenTime, _tweenDuration;
    Ease _tweenEase;
    bool _barsVisible = true, _barTop;
    float _barOffset;

    internal ScrollPane(GComponent owner, ScrollType type)
    {
        _owner = owner;
        ScrollType = type;
        var root = owner.Container;
        // The children move from the component's container into the content.
        while (root.ChildCount > 0) Content.AddChild(root.Children[0]);
        _view.AddChild(Content);
        root.AddChild(_view);
        root.AddChild(_vBar);
        root.AddChild(_hBar);
        _vBar.DrawRect(0, default, new Color32(128, 128, 128, 170));
        _hBar.DrawRect(0, default, new Color32(128, 128, 128, 170));
        _onBegin = TouchBegin;
        _onMove = TouchMove;
        _onEnd = TouchEnd;
        _onWheel = Wheel;
        owner.OnTouchBegin.Add(_onBegin);
        owner.OnTouchMove.Add(_onMove);
        owner.OnTouchEnd.Add(_onEnd);
        owner.OnMouseWheel.Add(_onWheel);
        _update = _ => Update(Time.DeltaTime);
        // The pane steps only while its owner is on the stage, so a pane left off the stage is not kept alive by the clock.
        _onStage = () => Timers.Instance.AddUpdate(_update);
        _offStage = () => Timers.Instance.Remove(_update);
        owner.OnAddedToStage.Add(_onStage);
        owner.OnRemovedFromStage.Add(_offStage);
        if (owner.OnStage) _onStage();
        OwnerSizeChanged();
    }

    /// <summary>The component that scrolls.</summary>
    public GComponent Owner => _owner;

    /// <summary>The container that holds the children and moves.</summary>
    public Container Content { get; } = new() { Name = "ScrollContent" };

    /// <summary>The directions it scrolls in.</summary>
    public ScrollType ScrollType { get; set; }

    /// <summary>Whether drags scroll (the wheel and calls still do).</summary>
    public bool TouchEffect { get; set; } = true;

    /// <summary>Drags may pull the content past its edges; it springs back on release.</summary>
    public bool BouncebackEffect { get; set; } = true;

    /// <summary>No travel after a release.</summary>
    public bool InertiaDisabled { get; set; }

    /// <summary>Whether the wheel scrolls.</summary>
    public bool MouseWheelEnabled { get; set; } = true;

    /// <summary>Releases settle on whole pages.</summary>
    public bool PageMode { get; set; }

    /// <summary>Pixels past the top edge a released drag must reach for "onPullDownRelease".</summary>
    public float PullDownThreshold { get; set; } = 60f;

    /// <summary>Pixels past the bottom edge a released drag must reach for "onPullUpRelease".</summary>
    public float PullUpThreshold { get; set; } = 60f;

    /// <summary>The position changed.</summary>
    public EventListener OnScroll => _owner.GetListener("onScroll");

    /// <summary>A drag, its travel or an animated scroll ended.</summary>
    public EventListener OnScrollEnd => _owner.GetListener("onScrollEnd");

    /// <summary>A drag was released pulled past the top edge by at least <see cref="PullDownThreshold"/>.</summary>
    public EventListener OnPullDownRelease => _owner.GetListener("onPullDownRelease");

    /// <summary>A drag was released pulled past the bottom edge by at least <see cref="PullUpThreshold"/>.</summary>
    public EventListener OnPullUpRelease => _owner.GetListener("onPullUpRelease");

    /// <summary>True while a finger drags the content.</summary>
    public bool IsDragging => _dragged;

    /// <summary>True while the content moves on its own (travel, spring-back, page snap, animated scroll).</summary>
    public bool IsMoving => _tweening;

    /// <summary>Width of the visible area.</summary>
    public float ViewWidth => _viewSize.X;

    /// <summary>Height of the visible area.</summary>
    public float ViewHeight => _viewSize.Y;

    /// <summary>Width of the content.</summary>
    public float ContentWidth
    {
        get
        {
            EnsureContent();
            return _contentSize.X;
        }
    }

    /// <summary>Height of the content.</summary>
    public float ContentHeight
    {
        get
        {
            EnsureContent();
            return _contentSize.Y;
        }
    }

    float OverlapX => MathF.Max(0, ContentWidth - _viewSize.X);

    float OverlapY => MathF.Max(0, ContentHeight - _viewSize.Y);

    bool ScrollsX => ScrollType != ScrollType.Vertical;

    bool ScrollsY => ScrollType != ScrollType.Horizontal;

    /// <summary>Horizontal scroll position, pixels from the left edge of the content.</summary>
    public float PosX
    {
        get => _pos.X;
        set => SetPosX(value, false);
    }

    /// <summary>Vertical scroll position, pixels from the top of the content.</summary>
    public float PosY
    {
        get => _pos.Y;
        set => SetPosY(value, false);
    }

    /// <summary>Scrolls horizontally to <paramref name="value"/> (kept within the content), animated or at once.</summary>
    public void SetPosX(float value, bool ani) => ScrollTo(new Vector2(Math.Clamp(value, 0, OverlapX), _pos.Y), ani);

    /// <summary>Scrolls vertically to <paramref name="value"/> (kept within the content), animated or at once.</summary>
    public void SetPosY(float value, bool ani) => ScrollTo(new Vector2(_pos.X, Math.Clamp(value, 0, OverlapY)), ani);

    /// <summary>Horizontal position as a fraction 0..1 of the scrollable width (0 when nothing overflows).</summary>
    public float PercX
    {
        get => OverlapX > 0 ? Math.Clamp(_pos.X / OverlapX, 0, 1) : 0;
        set => SetPercX(value, false);
    }

    /// <summary>Vertical position as a fraction 0..1 of the scrollable height (0 when nothing overflows).</summary>
    public float PercY
    {
        get => OverlapY > 0 ? Math.Clamp(_pos.Y / OverlapY, 0, 1) : 0;
        set => SetPercY(value, false);
    }

    /// <summary>Scrolls to a fraction of the scrollable width.</summary>
    public void SetPercX(float value, bool ani) => SetPosX(OverlapX * Math.Clamp(value, 0, 1), ani);

    /// <summary>Scrolls to a fraction of the scrollable height.</summary>
    public void SetPercY(float value, bool ani) => SetPosY(OverlapY * Math.Clamp(value, 0, 1), ani);

    /// <summary>Scrolls to the top.</summary>
    public void ScrollTop(bool ani = false) => SetPosY(0, ani);

    /// <summary>Scrolls to the bottom.</summary>
    public void ScrollBottom(bool ani = false) => SetPosY(OverlapY, ani);

    /// <summary>Scrolls to the left edge.</summary>
    public void ScrollLeft(bool ani = false) => SetPosX(0, ani);

    /// <summary>Scrolls to the right edge.</summary>
    public void ScrollRight(bool ani = false) => SetPosX(OverlapX, ani);

    /// <summary>Page size in page mode; the view size unless set.</summary>
    public Vector2 PageSize
    {
        get => new(_pageSize.X > 0 ? _pageSize.X : _viewSize.X, _pageSize.Y > 0 ? _pageSize.Y : _viewSize.Y);
        set => _pageSize = value;
    }

    /// <summary>The horizontal page the position is on (the nearest).</summary>
    public int CurrentPageX
    {
        get => PageSize.X > 0 ? (int)MathF.Round(_pos.X / PageSize.X) : 0;
        set => SetCurrentPageX(value, false);
    }

    /// <summary>The vertical page the position is on (the nearest).</summary>
    public int CurrentPageY
    {
        get => PageSize.Y > 0 ? (int)MathF.Round(_pos.Y / PageSize.Y) : 0;
        set => SetCurrentPageY(value, false);
    }

    /// <summary>Scrolls to a horizontal page, animated or at once.</summary>
    public void SetCurrentPageX(int page, bool ani) => SetPosX(Math.Max(0, page) * PageSize.X, ani);

    /// <summary>Scrolls to a vertical page, animated or at once.</summary>
    public void SetCurrentPageY(int page, bool ani) => SetPosY(Math.Max(0, page) * PageSize.Y, ani);

    /// <summary>Whether the scroll bars show (when the content overflows).</summary>
    public bool ScrollBarVisible
    {
        get => _barsVisible;
        set
        {
            _barsVisible = value;
            UpdateBars();
        }
    }

    /// <summary>True when the horizontal bar runs along the top edge instead of the bottom.</summary>
    public bool HorizontalBarTop => _barTop;

    /// <summary>The horizontal bar's shift from its edge, pixels (downwards).</summary>
    public float HorizontalBarOffset => _barOffset;

    /// <summary>Puts the horizontal bar at the top or the bottom, shifted by <paramref name="offsetY"/>, and lays the pane out again.</summary>
    public void SetHorizontalBarTop(bool top, float offsetY = 0f)
    {
        _barTop = top;
        _barOffset = offsetY;
        OwnerSizeChanged();
    }

    /// <summary>True when any part of <paramref name="obj"/> (a child of the owner) is inside the visible area.</summary>
    public bool IsChildInView(GObject obj)
    {
        if (obj.Parent != _owner) return false;
        var r = new Rect(obj.X, obj.Y, obj.Width, obj.Height);
        float x0 = _pos.X, y0 = _pos.Y, x1 = x0 + _viewSize.X, y1 = y0 + _viewSize.Y;
        bool inX = !ScrollsX || (r.XMax > x0 && r.X < x1) || (r.Width == 0 && r.X >= x0 && r.X <= x1);
        bool inY = !ScrollsY || (r.YMax > y0 && r.Y < y1) || (r.Height == 0 && r.Y >= y0 && r.Y <= y1);
        return inX && inY;
    }

    /// <summary>Scrolls the least needed to bring a child into view (to its start with <paramref name="setFirst"/>).</summary>
    public void ScrollToView(GObject obj, bool ani = false, bool setFirst = false) =>
        ScrollToView(new Rect(obj.X, obj.Y, obj.Width, obj.Height), ani, setFirst);

    /// <summary>Scrolls the least needed to bring a rectangle of the content into view (to its start with <paramref name="setFirst"/>).</summary>
    public void ScrollToView(Rect rect, bool ani = false, bool setFirst = false)
    {
        EnsureContent();
        var target = _pos;
        if (ScrollsY)
        {
            float bottom = _pos.Y + _viewSize.Y;
            if (setFirst || rect.Y < _pos.Y) target.Y = rect.Y;
            else if (rect.YMax > bottom) target.Y = rect.Height > _viewSize.Y ? rect.Y : rect.YMax - _viewSize.Y;
            if (PageMode && PageSize.Y > 0) target.Y = MathF.Floor(target.Y / PageSize.Y) * PageSize.Y;
        }
        if (ScrollsX)
        {
            float right = _pos.X + _viewSize.X;
            if (setFirst || rect.X < _pos.X) target.X = rect.X;
            else if (rect.XMax > right) target.X = rect.Width > _viewSize.X ? rect.X : rect.XMax - _viewSize.X;
            if (PageMode && PageSize.X > 0) target.X = MathF.Floor(target.X / PageSize.X) * PageSize.X;
        }
        ScrollTo(new Vector2(Math.Clamp(target.X, 0, OverlapX), Math.Clamp(target.Y, 0, OverlapY)), ani);
    }

    /// <summary>Ends the drag in progress where it is: no travel and no events; the press will not click.</summary>
    public void CancelDragging()
    {
        if (_pressed) Stage.Current?.RemoveTouchMonitor(_owner);
        if (_dragged && _touchId >= 0) Stage.Current?.CancelClick(_touchId);
        _pressed = false;
        _dragged = false;
        _touchId = -1;
    }

    /// <summary>The content's size changed: it is measured again before the next use.</summary>
    public void SetContentDirty() => _contentDirty = true;

    internal void OwnerSizeChanged()
    {
        _viewSize = new Vector2(_owner.Width, _owner.Height);
        _view.SetSize(_viewSize.X, _viewSize.Y);
        _contentDirty = true;
        EnsureContent();
        UpdateBars();
    }

    void EnsureContent()
    {
        if (!_contentDirty) return;
        _contentDirty = false;
        var size = _owner.MeasureContent();
        _contentSize = new Vector2(MathF.Max(size.X, 0), MathF.Max(size.Y, 0));
        Content.SetSize(_contentSize.X, _contentSize.Y);
        // Content that shrank leaves the position inside it, unless a finger or an animation holds it.
        if (!_pressed && !_tweening)
        {
            var clamped = new Vector2(Math.Clamp(_pos.X, 0, MathF.Max(0, _contentSize.X - _viewSize.X)), Math.Clamp(_pos.Y, 0, MathF.Max(0, _contentSize.Y - _viewSize.Y)));
            if (clamped != _pos) SetPos(clamped);
        }
        UpdateBars();
    }

    void ScrollTo(Vector2 target, bool ani)
    {
        EnsureContent();
        if (!ani)
        {
            _tweening = false;
            SetPos(target);
            return;
        }
        StartTween(target, SnapDuration, Ease.OutCubic, scroll: false);
    }

    void SetPos(Vector2 pos)
    {
        if (pos == _pos) return;
        _pos = pos;
        Content.X = -pos.X;
        Content.Y = -pos.Y;
        UpdateBars();
        _owner.PaneScrolled();
        _owner.DispatchEvent("onScroll");
    }

    void StartTween(Vector2 target, float duration, Ease ease, bool scroll)
    {
        if (target == _pos)
        {
            _tweening = false;
            _owner.DispatchEvent("onScrollEnd");
            return;
        }
        _tweening = true;
        _tweenIsScroll = scroll;
        _tweenFrom = _pos;
        _tweenTo = target;
        _tweenTime = 0;
        _tweenDuration = duration;
        _tweenEase = ease;
    }

    void Update(float dt)
    {
        if (_disposed) return;
        EnsureContent();
        if (!_tweening) return;
        _tweenTime += dt;
        if (_tweenTime >= _tweenDuration)
        {
            _tweening = false;
            SetPos(_tweenTo);
            _owner.DispatchEvent("onScrollEnd");
            return;
        }
        SetPos(Vector2.Lerp(_tweenFrom, _tweenTo, Easing.Evaluate(_tweenEase, _tweenTime / _tweenDuration)));
    }

    Vector2 LocalPoint(EventContext context) => _owner.GlobalToLocal(context.InputEvent.Position);

    void TouchBegin(EventContext context)
    {
        if (!TouchEffect || _pressed || _disposed) return;
        EnsureContent();
        _touchId = context.InputEvent.TouchId;
        _pressed = true;
        _dragged = false;
        if (_tweening)
        {
            // A press that stops a moving list only stops it.
            if (_tweenIsScroll && _owner is not GList { ForceClickedTouch: true }) Stage.Current?.CancelClick(_touchId);
            _tweening = false;
        }
        _beginPoint = _lastPoint = LocalPoint(context);
        _beginPos = _pos;
        _lastPos = _pos;
        _velocity = Vector2.Zero;
        _lastMoveTime = Time.GameTime;
        context.CaptureTouch();
    }

    void TouchMove(EventContext context)
    {
        if (!_pressed || context.InputEvent.TouchId != _touchId) return;
        var point = LocalPoint(context);
        if (point == _lastPoint) return;
        _lastPoint = point;
        var delta = point - _beginPoint;
        if (!ScrollsX) delta.X = 0;
        if (!ScrollsY) delta.Y = 0;
        if (!_dragged)
        {
            if (MathF.Abs(delta.X) < DragThreshold && MathF.Abs(delta.Y) < DragThreshold) return;
            _dragged = true;
            Stage.Current?.CancelClick(_touchId);
        }
        var raw = _beginPos - delta;
        var pos = new Vector2(Elastic(raw.X, OverlapX), Elastic(raw.Y, OverlapY));
        float now = Time.GameTime;
        float dt = now - _lastMoveTime;
        if (dt > 0)
        {
            var instant = (pos - _lastPos) / dt;
            _velocity = _velocity == Vector2.Zero ? instant : instant * 0.7f + _velocity * 0.3f;
            _lastMoveTime = now;
        }
        _lastPos = pos;
        SetPos(pos);
    }

    float Elastic(float raw, float overlap)
    {
        if (raw < 0) return BouncebackEffect ? raw * 0.5f : 0;
        if (raw > overlap) return BouncebackEffect ? overlap + (raw - overlap) * 0.5f : overlap;
        return raw;
    }

    void TouchEnd(EventContext context)
    {
        if (!_pressed || context.InputEvent.TouchId != _touchId) return;
        TouchMove(context);
        _pressed = false;
        _touchId = -1;
        if (!_dragged) return;
        _dragged = false;
        var velocity = Time.GameTime - _lastMoveTime > IdleRelease || InertiaDisabled ? Vector2.Zero : _velocity;
        float overX = OverlapX, overY = OverlapY;
        if (ScrollsY && -_pos.Y >= PullDownThreshold) _owner.DispatchEvent("onPullDownRelease");
        else if (ScrollsY && _pos.Y - overY >= PullUpThreshold) _owner.DispatchEvent("onPullUpRelease");
        var clamped = new Vector2(Math.Clamp(_pos.X, 0, overX), Math.Clamp(_pos.Y, 0, overY));
        if (PageMode)
        {
            var page = PageSize;
            var end = _pos + velocity * DecelerationTime;
            var target = new Vector2(SnapPage(end.X, _beginPos.X, page.X, overX), SnapPage(end.Y, _beginPos.Y, page.Y, overY));
            StartTween(target, SnapDuration, Ease.OutCubic, scroll: true);
        }
        else if (clamped != _pos) StartTween(clamped, SnapDuration, Ease.OutCubic, scroll: true);
        else if (velocity != Vector2.Zero)
        {
            var end = _pos + velocity * DecelerationTime;
            StartTween(new Vector2(Math.Clamp(end.X, 0, overX), Math.Clamp(end.Y, 0, overY)), InertiaDuration, Ease.OutCubic, scroll: true);
        }
        else _owner.DispatchEvent("onScrollEnd");
    }

    static float SnapPage(float end, float begin, float page, float overlap)
    {
        if (page <= 0) return Math.Clamp(end, 0, overlap);
        float beginPage = MathF.Round(begin / page);
        float p = Math.Clamp(MathF.Round(end / page), beginPage - 1, beginPage + 1);
        return Math.Clamp(p * page, 0, overlap);
    }

    void Wheel(EventContext context)
    {
        if (!MouseWheelEnabled || _pressed) return;
        float delta = context.InputEvent.MouseWheelDelta * WheelStep;
        if (delta == 0) return;
        if (ScrollsY) SetPosY(_pos.Y + delta, false);
        else SetPosX(_pos.X + delta, false);
        _owner.DispatchEvent("onScrollEnd");
        context.StopPropagation();
    }

    void UpdateBars()
    {
        float overY = MathF.Max(0, _contentSize.Y - _viewSize.Y), overX = MathF.Max(0, _contentSize.X - _viewSize.X);
        _vBar.Visible = _barsVisible && ScrollsY && overY > 0;
        _hBar.Visible = _barsVisible && ScrollsX && overX > 0;
        if (_vBar.Visible)
        {
            float grip = MathF.Max(MinGrip, _viewSize.Y * _viewSize.Y / _contentSize.Y);
            float perc = Math.Clamp(_pos.Y / overY, 0, 1);
            _vBar.SetSize(BarThickness, grip);
            _vBar.X = _viewSize.X - BarThickness - 2;
            _vBar.Y = perc * (_viewSize.Y - grip);
        }
        if (_hBar.Visible)
        {
            float grip = MathF.Max(MinGrip, _viewSize.X * _viewSize.X / _contentSize.X);
            float perc = Math.Clamp(_pos.X / overX, 0, 1);
            _hBar.SetSize(grip, BarThickness);
            _hBar.X = perc * (_viewSize.X - grip);
            _hBar.Y = (_barTop ? 2 : _viewSize.Y - BarThickness - 2) + _barOffset;
        }
    }

    /// <summary>The vertical bar's grip (stops being drawn when hidden).</summary>
    public Shape VerticalBar => _vBar;

    /// <summary>The horizontal bar's grip.</summary>
    public Shape HorizontalBar => _hBar;

    internal void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CancelDragging();
        Timers.Instance.Remove(_update);
        _owner.OnTouchBegin.Remove(_onBegin);
        _owner.OnTouchMove.Remove(_onMove);
        _owner.OnTouchEnd.Remove(_onEnd);
        _owner.OnMouseWheel.Remove(_onWheel);
        _owner.OnAddedToStage.Remove(_onStage);
        _owner.OnRemovedFromStage.Remove(_offStage);
    }
}
