/*
 * Selects how OverlayBatcher draws an OverlayCommand and which fields it reads.
 */
namespace Vorsk.Engine.Rendering;

public enum OverlayCommandKind
{
    Rect,
    Texture,
    Text,
}
