using Vorsk.Engine.Core;

namespace Vorsk.UI;

/// <summary>
/// The listeners of one event type on one object: normal (bubble phase) and capture phase, each with context and
/// plain callbacks. <see cref="Set(EventCallback1)"/> replaces every normal listener; <see cref="Add(EventCallback1)"/> adds one.
/// A listener that throws is logged and the others still run.
/// </summary>
public sealed class EventListener
{
    readonly List<Delegate> _bubble = new(1);
    readonly List<Delegate> _capture = new(0);
    // The object's own handling (a button's press states, a slider's drag): runs before the normal listeners and
    // is not removed by Set or Clear, so scripts replacing their listeners cannot break the widget.
    List<EventCallback1>? _own;

    /// <summary>The listener set of <paramref name="type"/> on <paramref name="owner"/>.</summary>
    public EventListener(EventDispatcher owner, string type)
    {
        Owner = owner;
        Type = type;
    }

    /// <summary>The object the listeners belong to.</summary>
    public EventDispatcher Owner { get; }

    /// <summary>The event type.</summary>
    public string Type { get; }

    /// <summary>True when no listener is registered.</summary>
    public bool IsEmpty => _bubble.Count == 0 && _capture.Count == 0 && _own is not { Count: > 0 };

    internal bool HasCapture => _capture.Count > 0;

    internal bool HasBubble => _bubble.Count > 0 || _own is { Count: > 0 };

    /// <summary>Adds the object's own handler, which runs before the normal listeners and stays through Set and Clear.</summary>
    internal void AddOwn(EventCallback1 callback)
    {
        _own ??= new List<EventCallback1>(1);
        if (!_own.Contains(callback)) _own.Add(callback);
    }

    /// <summary>Adds a normal (bubble phase) listener; a listener already added is not added twice.</summary>
    public void Add(EventCallback1 callback) => AddTo(_bubble, callback);

    /// <summary>Adds a normal (bubble phase) listener; a listener already added is not added twice.</summary>
    public void Add(EventCallback0 callback) => AddTo(_bubble, callback);

    /// <summary>Removes a normal listener.</summary>
    public void Remove(EventCallback1 callback) => _bubble.Remove(callback);

    /// <summary>Removes a normal listener.</summary>
    public void Remove(EventCallback0 callback) => _bubble.Remove(callback);

    /// <summary>Adds a capture phase listener: it runs before the objects under this one.</summary>
    public void AddCapture(EventCallback1 callback) => AddTo(_capture, callback);

    /// <summary>Removes a capture listener.</summary>
    public void RemoveCapture(EventCallback1 callback) => _capture.Remove(callback);

    /// <summary>Replaces every normal listener with <paramref name="callback"/> (capture listeners stay).</summary>
    public void Set(EventCallback1 callback)
    {
        _bubble.Clear();
        _bubble.Add(callback);
    }

    /// <summary>Replaces every normal listener with this one.</summary>
    public void Set(EventCallback0 callback)
    {
        _bubble.Clear();
        _bubble.Add(callback);
    }

    /// <summary>Removes normal and capture listeners.</summary>
    public void Clear()
    {
        _bubble.Clear();
        _capture.Clear();
    }

    /// <summary>Removes every capture listener.</summary>
    public void ClearCapture() => _capture.Clear();

    /// <summary>Calls this object's listeners without bubbling; true when the event was handled (default prevented).</summary>
    public bool Call(object? data = null) => Owner.DispatchEvent(Type, data);

    /// <summary>Bubbles the event from this object up through its parents.</summary>
    public bool BubbleCall(object? data = null) => Owner.BubbleEvent(Type, data);

    static void AddTo(List<Delegate> list, Delegate callback)
    {
        if (!list.Contains(callback)) list.Add(callback);
    }

    internal void Invoke(EventContext context, bool capture)
    {
        var list = capture ? _capture : _bubble;
        context.Sender = Owner;
        if (!capture && _own is { Count: > 0 } own)
            for (int i = 0; i < own.Count; i++) InvokeOne(own[i], context);
        if (list.Count == 0) return;
        // A listener may change the list while it runs; a copy on the stack keeps this pass stable.
        int count = list.Count;
        if (count == 1)
        {
            InvokeOne(list[0], context);
            return;
        }
        var copy = list.ToArray();
        for (int i = 0; i < copy.Length; i++) InvokeOne(copy[i], context);
    }

    static void InvokeOne(Delegate d, EventContext context)
    {
        try
        {
            if (d is EventCallback1 c1) c1(context);
            else if (d is EventCallback0 c0) c0();
        }
        catch (Exception e) { Log.Exception(e); }
    }
}
