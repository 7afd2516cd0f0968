namespace Vorsk.UI;

/// <summary>
/// Something that has events. <see cref="DispatchEvent"/> runs this object's own listeners; <see cref="BubbleEvent(string, object?)"/>
/// runs the capture listeners from the outermost parent down to this object, then the normal listeners from this
/// object up, until a listener stops propagation.
/// </summary>
public abstract class EventDispatcher
{
    Dictionary<string, EventListener>? _listeners;

    /// <summary>The listener set of an event type, made on first use.</summary>
    public EventListener GetListener(string type)
    {
        _listeners ??= new Dictionary<string, EventListener>(4);
        if (!_listeners.TryGetValue(type, out var listener)) _listeners[type] = listener = new EventListener(this, type);
        return listener;
    }

    /// <summary>True when the event type has a listener here.</summary>
    public bool HasListener(string type) => _listeners is not null && _listeners.TryGetValue(type, out var l) && !l.IsEmpty;

    /// <summary>Adds a listener for an event type.</summary>
    public void AddEventListener(string type, EventCallback1 callback) => GetListener(type).Add(callback);

    /// <summary>Adds a listener for an event type.</summary>
    public void AddEventListener(string type, EventCallback0 callback) => GetListener(type).Add(callback);

    /// <summary>Removes a listener of an event type.</summary>
    public void RemoveEventListener(string type, EventCallback1 callback) => _listeners?.GetValueOrDefault(type)?.Remove(callback);

    /// <summary>Removes a listener of an event type.</summary>
    public void RemoveEventListener(string type, EventCallback0 callback) => _listeners?.GetValueOrDefault(type)?.Remove(callback);

    /// <summary>Removes the listeners of one event type, or of every type.</summary>
    public void RemoveEventListeners(string type) => _listeners?.GetValueOrDefault(type)?.Clear();

    /// <summary>Removes the listeners of every type (an object's own handling, such as a button's, stays).</summary>
    public void RemoveEventListeners()
    {
        if (_listeners is null) return;
        foreach (var listener in _listeners.Values) listener.Clear();
    }

    /// <summary>The dispatcher the event goes to after this one when it bubbles.</summary>
    protected internal abstract EventDispatcher? BubbleParent { get; }

    /// <summary>Runs this object's listeners of <paramref name="type"/>; true when a listener prevented the default.</summary>
    public bool DispatchEvent(string type, object? data = null, object? initiator = null)
    {
        if (_listeners is null || !_listeners.TryGetValue(type, out var listener) || listener.IsEmpty) return false;
        var context = EventContext.Get();
        context.Type = type;
        context.Data = data;
        context.Initiator = initiator ?? this;
        Stage.CopyCurrentInput(context.InputEvent);
        listener.Invoke(context, capture: true);
        listener.Invoke(context, capture: false);
        bool prevented = context.IsDefaultPrevented;
        EventContext.Return(context);
        return prevented;
    }

    /// <summary>Capture phase from the outermost parent down, then bubble phase from here up.</summary>
    public bool BubbleEvent(string type, object? data = null) => BubbleEvent(type, data, null);

    internal bool BubbleEvent(string type, object? data, List<EventDispatcher>? touchCaptures)
    {
        var chain = ChainPool.Count > 0 ? ChainPool.Pop() : new List<EventDispatcher>(16);
        for (EventDispatcher? d = this; d is not null; d = d.BubbleParent) chain.Add(d);
        var context = EventContext.Get();
        context.Type = type;
        context.Data = data;
        context.Initiator = this;
        Stage.CopyCurrentInput(context.InputEvent);
        for (int i = chain.Count - 1; i >= 0 && !context.IsPropagationStopped; i--)
        {
            var l = chain[i]._listeners?.GetValueOrDefault(type);
            if (l is null || !l.HasCapture) continue;
            context.ResetCapture();
            l.Invoke(context, capture: true);
            if (context.TouchCaptured && touchCaptures is not null && !touchCaptures.Contains(chain[i])) touchCaptures.Add(chain[i]);
        }
        for (int i = 0; i < chain.Count && !context.IsPropagationStopped; i++)
        {
            var l = chain[i]._listeners?.GetValueOrDefault(type);
            if (l is null || !l.HasBubble) continue;
            context.ResetCapture();
            l.Invoke(context, capture: false);
            if (context.TouchCaptured && touchCaptures is not null && !touchCaptures.Contains(chain[i])) touchCaptures.Add(chain[i]);
        }
        bool prevented = context.IsDefaultPrevented;
        EventContext.Return(context);
        chain.Clear();
        ChainPool.Push(chain);
        return prevented;
    }

    static readonly Stack<List<EventDispatcher>> ChainPool = new();
}
