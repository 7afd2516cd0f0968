namespace Vorsk.UI;

/// <summary>What a component does with children outside its rectangle.</summary>
public enum OverflowType
{
    /// <summary>They show.</summary>
    Visible = 0,
    /// <summary>They are clipped to the component's rectangle.</summary>
    Hidden = 1,
}
