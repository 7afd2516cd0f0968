using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// The scene's light maps. A renderer with <see cref="Renderer.LightmapIndex"/> i draws with light map i, read at its
/// second texture coordinates through <see cref="Renderer.LightmapScaleOffset"/>. Shaders see it as the texture
/// "_LightMap" and the vector "_LightMap_ST" (scale xy, offset zw); "Vorsk/Lit" uses it when the global keyword
/// "_G_LIGHTMAP_ON" is enabled.
/// </summary>
public static class LightmapSettings
{
    public const string TextureName = "_LightMap";
    public const string Keyword = "_G_LIGHTMAP_ON";

    /// <summary>The shader property id light-map textures are bound to.</summary>
    public static readonly int TextureId = Shader.PropertyToID(TextureName);

    static Texture2D?[] _lightmaps = [];

    /// <summary>Light map colour textures; the position is the light-map index. Setting null clears them.</summary>
    public static Texture2D?[] Lightmaps
    {
        get => _lightmaps;
        set
        {
            _lightmaps = value ?? [];
            Version++;
        }
    }

    /// <summary>How the baked light maps are used.</summary>
    public static LightmapsMode Mode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>Bumped whenever the light map list changes.</summary>
    public static int Version { get; private set; }

    /// <summary>The light map and placement a renderer draws with, or false when it has none (index out of range or empty slot).</summary>
    public static bool TryGet(Renderer renderer, out Texture2D lightmap, out Vector4 scaleOffset)
    {
        int index = renderer.LightmapIndex;
        scaleOffset = renderer.LightmapScaleOffset;
        if (index >= 0 && index < _lightmaps.Length && _lightmaps[index] is { IsAlive: true } map)
        {
            lightmap = map;
            return true;
        }
        lightmap = null!;
        return false;
    }

    /// <summary>Forgets every light map.</summary>
    public static void Reset()
    {
        _lightmaps = [];
        Mode = LightmapsMode.NonDirectional;
        Version++;
    }
}
