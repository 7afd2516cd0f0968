namespace Vorsk.UI;

/// <summary>Vertical alignment by number: top 0, middle 1, bottom 2.</summary>
public enum VertAlignType
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}
