namespace Vorsk.UI;

/// <summary>How an object is blended over what lies under it.</summary>
public enum BlendMode
{
    Normal = 0,
    None = 1,
    Add = 2,
    Multiply = 3,
    /// <summary>Premultiplied alpha: render textures and premultiplied art.</summary>
    Premultiplied = 4,
}
