namespace Vorsk.UI;

/// <summary>A plain event callback: no arguments.</summary>
public delegate void EventCallback0();
