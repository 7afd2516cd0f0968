using System.Numerics;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>Light-map placement for renderers made at run time.</summary>
[LuaBind(BindList.Custom)]
public static class RendererExtensions
{
    static Vector4 _scaleOffset;

    /// <summary>Gives the renderer light map <paramref name="index"/> at scale (x, y) and offset (z, w).</summary>
    public static void SetLightmapInfo(this Renderer renderer, int index, float x, float y, float z, float w)
    {
        if (renderer is null) return;
        _scaleOffset.X = x;
        _scaleOffset.Y = y;
        _scaleOffset.Z = z;
        _scaleOffset.W = w;
        renderer.LightmapIndex = index;
        renderer.LightmapScaleOffset = _scaleOffset;
    }
}
