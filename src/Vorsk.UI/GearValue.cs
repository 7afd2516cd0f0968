using System.Numerics;

namespace Vorsk.UI;

/// <summary>
/// One page's state of a <see cref="Gear"/>: <see cref="Vector"/> holds x/y, width/height, r/g/b/a or alpha and
/// rotation (in x and y), <see cref="Text"/> the text or icon, <see cref="Grayed"/> and <see cref="Touchable"/> the look's flags.
/// </summary>
/// <param name="Vector">Position, size, colour, or alpha (x) and rotation (y).</param>
/// <param name="Text">Text or icon URL.</param>
/// <param name="Grayed">The look's grey flag.</param>
/// <param name="Touchable">The look's touchable flag.</param>
public readonly record struct GearValue(Vector4 Vector, string? Text = null, bool Grayed = false, bool Touchable = true)
{
    /// <summary>A position or size.</summary>
    public static GearValue Of(float x, float y) => new(new Vector4(x, y, 0, 0));

    /// <summary>A text or icon.</summary>
    public static GearValue Of(string? text) => new(Vector4.Zero, text);
}
