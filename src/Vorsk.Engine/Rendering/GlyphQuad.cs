namespace Vorsk.Engine.Rendering;

/// <summary>
/// One character ready to draw: <see cref="Screen"/> in screen pixels (origin top-left, y down) and
/// <see cref="Uv"/> as (u0, v0, u1, v1) in the atlas, where v0 belongs to the quad's top edge.
/// </summary>
public readonly record struct GlyphQuad(Rect Screen, float U0, float V0, float U1, float V1);
