namespace Vorsk.UI;

/// <summary>Horizontal alignment by number: left 0, centre 1, right 2.</summary>
public enum AlignType
{
    Left = 0,
    Center = 1,
    Right = 2,
}
