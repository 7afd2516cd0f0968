namespace Vorsk.Engine.Rendering;

/// <summary>
/// One baked character, in pixels of the font's bake size. <see cref="AtlasX"/>/<see cref="AtlasY"/> is the
/// bottom-left texel of the glyph in the atlas; <see cref="OffsetX"/> is from the pen position to the bitmap's
/// left edge and <see cref="OffsetY"/> from the baseline up to the bitmap's top edge.
/// </summary>
public readonly record struct FontGlyph(int Codepoint, int AtlasX, int AtlasY, int Width, int Height, float OffsetX, float OffsetY, float Advance);
