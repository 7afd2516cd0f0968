using Vorsk.Engine.Rendering;

namespace Vorsk.Tools.Lightmaps;

/// <summary>How <see cref="LightmapBaker"/> bakes.</summary>
public sealed class LightmapBakeSettings
{
    /// <summary>Side of each object's square tile in the light map, in texels.</summary>
    public int TexelsPerObject { get; init; } = 32;

    /// <summary>Largest side of one light-map texture; more objects go into further textures.</summary>
    public int MaxAtlasSize { get; init; } = 1024;

    /// <summary>Light every texel receives, unshadowed.</summary>
    public Color Ambient { get; init; } = new(0.2f, 0.2f, 0.25f, 1f);

    /// <summary>Shadow rays start this far off the surface, against self-shadowing.</summary>
    public float ShadowBias { get; init; } = 0.02f;

    /// <summary>Worker threads; 1 bakes on the calling thread alone, -1 uses every core.</summary>
    public int MaxDegreeOfParallelism { get; init; } = -1;
}
