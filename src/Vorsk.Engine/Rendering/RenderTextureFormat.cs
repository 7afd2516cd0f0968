namespace Vorsk.Engine.Rendering;

/// <summary>
/// Format of a render texture. The desktop renderer keeps every colour format as 8-bit RGBA. A <see cref="Depth"/>
/// texture has no colour: a camera drawing into it writes only depth, and shaders read the depth (0 at the near
/// plane, 1 at the far plane) from its red channel.
/// </summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    RHalf = 15,
    Default = 7,
}
