namespace Vorsk.UI;

/// <summary>
/// One dispatch of an event. <see cref="Sender"/> is the object whose listener runs, <see cref="Initiator"/> the object
/// the event started at. A handler can stop the event going further (<see cref="StopPropagation"/>), mark it handled
/// (<see cref="PreventDefault"/>) or, for touch begin, keep getting the finger's move and end events
/// (<see cref="CaptureTouch"/>). Contexts are pooled: keep the values, not the context.
/// </summary>
public sealed class EventContext
{
    static readonly Stack<EventContext> Pool = new();

    /// <summary>The object whose listener is running.</summary>
    public EventDispatcher? Sender { get; internal set; }

    /// <summary>The object the event started at.</summary>
    public object? Initiator { get; internal set; }

    /// <summary>The event type, such as "onClick".</summary>
    public string Type { get; internal set; } = string.Empty;

    /// <summary>Event data: link text for link clicks, the changed item for lists, and so on.</summary>
    public object? Data { get; set; }

    /// <summary>Position, touch id, clicks, key and wheel of the input behind the event.</summary>
    public InputEvent InputEvent { get; } = new();

    internal bool IsPropagationStopped { get; private set; }

    internal bool TouchCaptured { get; private set; }

    /// <summary>True when a listener called PreventDefault.</summary>
    public bool IsDefaultPrevented { get; private set; }

    /// <summary>Stops the event going to further objects.</summary>
    public void StopPropagation() => IsPropagationStopped = true;

    /// <summary>Marks the event handled; the dispatcher reports it.</summary>
    public void PreventDefault() => IsDefaultPrevented = true;

    /// <summary>The sender keeps receiving this finger's move and end events wherever it goes.</summary>
    public void CaptureTouch() => TouchCaptured = true;

    internal static EventContext Get()
    {
        var c = Pool.Count > 0 ? Pool.Pop() : new EventContext();
        c.IsPropagationStopped = false;
        c.IsDefaultPrevented = false;
        c.TouchCaptured = false;
        c.Data = null;
        c.Sender = null;
        c.Initiator = null;
        return c;
    }

    internal static void Return(EventContext context)
    {
        context.Data = null;
        context.Sender = null;
        context.Initiator = null;
        Pool.Push(context);
    }

    internal void ResetCapture() => TouchCaptured = false;
}
