namespace Vorsk.UI;

/// <summary>What a transition item changes.</summary>
public enum TransitionActionType
{
    /// <summary>Position (x, y).</summary>
    XY,
    /// <summary>Width and height.</summary>
    Size,
    /// <summary>Scale x and y.</summary>
    Scale,
    /// <summary>Rotation in degrees.</summary>
    Rotation,
    /// <summary>Alpha 0..1.</summary>
    Alpha,
    /// <summary>Colour of an object that has one.</summary>
    Color,
    /// <summary>Visibility.</summary>
    Visible,
    /// <summary>Plays a sound of the package.</summary>
    Sound,
    /// <summary>Plays a transition of the target component.</summary>
    Transition,
}
