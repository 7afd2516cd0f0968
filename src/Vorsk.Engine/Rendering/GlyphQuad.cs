namespace Vorsk.Engine.Rendering;

/// <summary>
/// One character ready to draw: <see cref="Screen"/> in screen pixels (origin top-left, y down) and
/// U0, V0, U1, V1 in the atlas, where v0 belongs to the quad's top edge.
/// </summary>
public readonly record struct GlyphQuad(Rect Screen, float U0, float V0, float U1, float V1);
