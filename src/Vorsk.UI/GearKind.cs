namespace Vorsk.UI;

/// <summary>The property a <see cref="Gear"/> keeps per page.</summary>
public enum GearKind
{
    /// <summary>Visible on the listed pages only.</summary>
    Display,
    /// <summary>Position.</summary>
    XY,
    /// <summary>Width and height.</summary>
    Size,
    /// <summary>Alpha, rotation, grey and touchable.</summary>
    Look,
    /// <summary>Colour of an object that has one.</summary>
    Color,
    /// <summary>Text (titles, labels, text fields).</summary>
    Text,
    /// <summary>Icon URL.</summary>
    Icon,
}
