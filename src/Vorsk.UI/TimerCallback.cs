namespace Vorsk.UI;

/// <summary>A timer's callback, given the parameter it was added with.</summary>
public delegate void TimerCallback(object? param);
