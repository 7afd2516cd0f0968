namespace Vorsk.UI;

/// <summary>Called once when a transition has played all its rounds.</summary>
public delegate void PlayCompleteCallback();
