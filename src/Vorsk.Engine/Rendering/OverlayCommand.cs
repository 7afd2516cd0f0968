namespace Vorsk.Engine.Rendering;

/// <summary>
/// A screen-space draw: a filled rectangle, a texture, or a line of text. <see cref="Screen"/> is in screen pixels
/// with the origin at the top-left and y down (text: the top-left of its first line; <see cref="FontSize"/> is the
/// line's pixel height). <see cref="Uv"/> is the texture's region as (x, y, width, height) in 0..1, origin bottom-left.
/// </summary>
public readonly record struct OverlayCommand(
    OverlayCommandKind Kind,
    Rect Screen,
    Color Color,
    Texture? Texture = null,
    Rect Uv = default,
    string? Text = null,
    Font? Font = null,
    float FontSize = 0f);
