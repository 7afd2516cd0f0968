using System.Numerics;

namespace VorskClient;

/// <summary>Where one renderer of a map reads its light map.</summary>
public sealed class LightMapDesc
{
    /// <summary>Name of the renderer's scene object.</summary>
    public string _name = string.Empty;
    /// <summary>Index into the map's light-map textures.</summary>
    public int _index;
    /// <summary>Light-map scale x, scale y, offset x, offset y of the renderer.</summary>
    public Vector4 _scaleOffset = new(1, 1, 0, 0);
}
