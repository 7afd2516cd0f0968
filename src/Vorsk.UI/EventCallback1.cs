namespace Vorsk.UI;

/// <summary>A context callback: the event's context as its one argument.</summary>
public delegate void EventCallback1(EventContext context);
