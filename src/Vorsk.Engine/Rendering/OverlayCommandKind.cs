namespace Vorsk.Engine;

public enum OverlayCommandKind
{
    Rect,
    Texture,
    Text,
}
