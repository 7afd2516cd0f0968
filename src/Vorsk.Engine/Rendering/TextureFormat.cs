namespace Vorsk.Engine.Rendering;

/// <summary>The format a texture was made or decoded with. Pixels are held as RGBA32 whatever the source was.</summary>
public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
    Alpha8 = 1,
}
