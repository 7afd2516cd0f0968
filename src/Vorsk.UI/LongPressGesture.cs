using System.Numerics;

namespace Vorsk.UI;

/// <summary>
/// Holding a finger on the host for <see cref="Trigger"/> seconds without moving it more than
/// <see cref="HoldRangeRadius"/> pixels raises "onAction" (with the touch position); with <see cref="Once"/> that
/// happens once per press, otherwise every <see cref="Interval"/> seconds after. "onBegin" and "onEnd" mark the press.
/// </summary>
public sealed class LongPressGesture : EventDispatcher
{
    readonly EventCallback1 _touchBegin, _touchEnd;
    readonly TimerCallback _tick;
    int _touchId = -1;
    Vector2 _start;
    float _held;
    bool _fired;

    /// <summary>A long-press gesture listening on <paramref name="host"/>.</summary>
    public LongPressGesture(GObject host)
    {
        Host = host;
        _touchBegin = OnTouchBegin;
        _touchEnd = OnTouchEnd;
        _tick = Tick;
        host.OnTouchBegin.Add(_touchBegin);
        host.OnTouchEnd.Add(_touchEnd);
    }

    /// <summary>The object pressed.</summary>
    public GObject Host { get; }

    /// <summary>Seconds of holding before the action.</summary>
    public float Trigger { get; set; } = 1.5f;

    /// <summary>Seconds between repeated actions when not Once.</summary>
    public float Interval { get; set; } = 1f;

    /// <summary>One action per press.</summary>
    public bool Once { get; set; } = true;

    /// <summary>How far the finger may wander, pixels.</summary>
    public float HoldRangeRadius { get; set; } = 50f;

    /// <summary>A press began.</summary>
    public EventListener OnBegin => GetListener("onBegin");

    /// <summary>The press ended.</summary>
    public EventListener OnEnd => GetListener("onEnd");

    /// <summary>The press was held long enough.</summary>
    public EventListener OnAction => GetListener("onAction");

    protected internal override EventDispatcher? BubbleParent => null;

    void OnTouchBegin(EventContext context)
    {
        _touchId = context.InputEvent.TouchId;
        _start = context.InputEvent.Position;
        _held = 0f;
        _fired = false;
        context.CaptureTouch();
        Timers.Instance.AddUpdate(_tick);
        DispatchEvent("onBegin");
    }

    void OnTouchEnd(EventContext context)
    {
        if (_touchId < 0 || context.InputEvent.TouchId != _touchId) return;
        Cancel();
    }

    void Cancel()
    {
        Timers.Instance.Remove(_tick);
        if (_touchId >= 0) DispatchEvent("onEnd");
        _touchId = -1;
    }

    void Tick(object? _)
    {
        var stage = Stage.Current;
        if (stage is null || _touchId < 0 || !stage.GetTouchPosition(_touchId, out var pos) || Vector2.Distance(pos, _start) > HoldRangeRadius)
        {
            Cancel();
            return;
        }
        _held += Vorsk.Engine.Core.Time.DeltaTime;
        float due = _fired ? Trigger + Interval : Trigger;
        if (_held < due) return;
        if (_fired && Once) return;
        if (_fired) _held -= Interval;
        _fired = true;
        stage.SetCurrentInput(pos.X, pos.Y, _touchId);
        DispatchEvent("onAction");
        if (Once) Timers.Instance.Remove(_tick);
    }

    /// <summary>Stops listening on the host.</summary>
    public void Dispose()
    {
        Timers.Instance.Remove(_tick);
        Host.OnTouchBegin.Remove(_touchBegin);
        Host.OnTouchEnd.Remove(_touchEnd);
        RemoveEventListeners();
        if (Host.LongPress == this) Host.LongPress = null;
    }
}
