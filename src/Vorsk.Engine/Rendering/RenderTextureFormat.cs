namespace Vorsk.Engine.Rendering;

/// <summary>
/// Colour format of a render texture. The desktop renderer keeps every format as 8-bit RGBA; <see cref="Depth"/>
/// textures are drawn like colour ones, so shaders that need depth write it into colour.
/// </summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    RHalf = 15,
    Default = 7,
}
