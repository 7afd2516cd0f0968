namespace Vorsk.UI;

/// <summary>Image flips by number: 0 none, 1 horizontal, 2 vertical, 3 both.</summary>
public enum FlipType
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Both = 3,
}
