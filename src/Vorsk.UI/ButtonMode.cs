namespace Vorsk.UI;

/// <summary>How a button reacts to clicks: a plain button, a check box that toggles, or a radio button that only selects.</summary>
public enum ButtonMode
{
    /// <summary>Pressed while held; never stays selected.</summary>
    Common,
    /// <summary>Each click toggles the selected state.</summary>
    Check,
    /// <summary>A click selects it; it is unselected by others of its group (a controller) or by code.</summary>
    Radio,
}
