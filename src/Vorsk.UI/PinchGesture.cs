using System.Numerics;

namespace Vorsk.UI;

/// <summary>
/// Two fingers on the host moving apart or together: "onBegin", then "onAction" at every step with <see cref="Scale"/>
/// (the current finger distance over the starting one) and <see cref="Delta"/> (its change since the last step), then
/// "onEnd". On a desktop the mouse wheel with Ctrl held pinches too, 0.1 per wheel step.
/// </summary>
public sealed class PinchGesture : EventDispatcher
{
    readonly EventCallback1 _touchBegin, _wheel;
    readonly TimerCallback _tick;
    readonly List<int> _fingers = new(2);
    float _startDistance;
    bool _active;

    /// <summary>A pinch gesture listening on <paramref name="host"/>.</summary>
    public PinchGesture(GObject host)
    {
        Host = host;
        _touchBegin = OnTouchBegin;
        _wheel = OnWheel;
        _tick = Tick;
        host.OnTouchBegin.Add(_touchBegin);
        host.OnMouseWheel.Add(_wheel);
    }

    /// <summary>The object pinched.</summary>
    public GObject Host { get; }

    /// <summary>Current finger distance over the starting one.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Change of the scale since the last step.</summary>
    public float Delta { get; private set; }

    /// <summary>Two fingers came down.</summary>
    public EventListener OnBegin => GetListener("onBegin");

    /// <summary>A finger was lifted.</summary>
    public EventListener OnEnd => GetListener("onEnd");

    /// <summary>The fingers moved.</summary>
    public EventListener OnAction => GetListener("onAction");

    protected internal override EventDispatcher? BubbleParent => null;

    void OnTouchBegin(EventContext context)
    {
        int id = context.InputEvent.TouchId;
        if (_fingers.Contains(id) || _fingers.Count >= 2) return;
        _fingers.Add(id);
        context.CaptureTouch();
        if (_fingers.Count == 2 && Positions(out var a, out var b))
        {
            _startDistance = MathF.Max(1f, Vector2.Distance(a, b));
            Scale = 1f;
            Delta = 0f;
            _active = true;
            DispatchEvent("onBegin");
        }
        Timers.Instance.AddUpdate(_tick);
    }

    bool Positions(out Vector2 a, out Vector2 b)
    {
        a = b = default;
        var stage = Stage.Current;
        return stage is not null && _fingers.Count == 2 && stage.GetTouchPosition(_fingers[0], out a) && stage.GetTouchPosition(_fingers[1], out b);
    }

    void Tick(object? _)
    {
        var stage = Stage.Current;
        _fingers.RemoveAll(f => stage is null || !stage.GetTouchPosition(f, out Vector2 _));
        if (_fingers.Count < 2)
        {
            if (_active)
            {
                _active = false;
                DispatchEvent("onEnd");
            }
            if (_fingers.Count == 0) Timers.Instance.Remove(_tick);
            return;
        }
        if (!_active || !Positions(out var a, out var b)) return;
        float scale = Vector2.Distance(a, b) / _startDistance;
        if (scale == Scale) return;
        Delta = scale - Scale;
        Scale = scale;
        DispatchEvent("onAction");
    }

    void OnWheel(EventContext context)
    {
        if (!context.InputEvent.Ctrl) return;
        if (!_active)
        {
            Scale = 1f;
            DispatchEvent("onBegin");
        }
        float step = context.InputEvent.MouseWheelDelta < 0 ? 0.1f : -0.1f;
        Delta = step;
        Scale = MathF.Max(0.1f, Scale + step);
        DispatchEvent("onAction");
        context.StopPropagation();
    }

    /// <summary>Stops listening on the host.</summary>
    public void Dispose()
    {
        Timers.Instance.Remove(_tick);
        Host.OnTouchBegin.Remove(_touchBegin);
        Host.OnMouseWheel.Remove(_wheel);
        RemoveEventListeners();
        if (Host.Pinch == this) Host.Pinch = null;
    }
}
