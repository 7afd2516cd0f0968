using System.Runtime.CompilerServices;
using Vorsk.UI;

namespace VorskClient;

/// <summary>
/// The listener each script registration function last put on an event of an object, in either phase. A new
/// registration on the event takes the earlier one away before adding its own, so the latest registration is the only
/// one the scripts made on that event, while listeners the toolkit itself keeps there (gestures, widgets, scroll
/// panes) stay in place.
/// </summary>
internal static class UIEventSlots
{
    readonly record struct Slot(Delegate Callback, bool Capture);

    static readonly ConditionalWeakTable<EventDispatcher, Dictionary<string, Slot>> Slots = new();

    /// <summary>Makes <paramref name="callback"/> the script's one listener of the event (bubble or capture phase).</summary>
    public static void Replace(EventListener listener, EventCallback1 callback, bool capture = false)
    {
        TakeAway(listener);
        Slots.GetOrCreateValue(listener.Owner)[listener.Type] = new Slot(callback, capture);
        if (capture) listener.AddCapture(callback);
        else listener.Add(callback);
    }

    /// <summary>Makes the plain <paramref name="callback"/> the script's one listener of the event.</summary>
    public static void Replace(EventListener listener, EventCallback0 callback)
    {
        TakeAway(listener);
        Slots.GetOrCreateValue(listener.Owner)[listener.Type] = new Slot(callback, false);
        listener.Add(callback);
    }

    static void TakeAway(EventListener listener)
    {
        if (!Slots.TryGetValue(listener.Owner, out var slots) || !slots.Remove(listener.Type, out var old)) return;
        switch (old.Callback)
        {
            case EventCallback1 c1 when old.Capture: listener.RemoveCapture(c1); break;
            case EventCallback1 c1: listener.Remove(c1); break;
            case EventCallback0 c0: listener.Remove(c0); break;
        }
    }
}
