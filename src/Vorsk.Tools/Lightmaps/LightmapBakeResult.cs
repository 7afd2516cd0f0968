using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Tools.Lightmaps;

/// <summary>The baked light maps and where each renderer's light lies in them.</summary>
public sealed class LightmapBakeResult
{
    public List<Texture2D> Lightmaps { get; } = new();

    public List<LightmapPlacement> Placements { get; } = new();

    /// <summary>Meshes that got light-map coordinates from this bake (their vertices may have been split); a build writes them out again.</summary>
    public List<Mesh> GeneratedMeshes { get; } = new();

    /// <summary>Texels lit (covered by a triangle) over all light maps.</summary>
    public int TexelsBaked { get; internal set; }

    /// <summary>
    /// Gives a map its light maps and one placement per renderer, keyed by the renderer's object name as the map
    /// expects; returns the names that several renderers share (the map places them all like the first one). The map
    /// places its renderers again when it next wakes, even if it had placed them before.
    /// </summary>
    public List<string> ApplyTo(MapInfo map)
    {
        map.mInitedLightInfo = false;
        map.mTexLightmapList = new List<Texture2D?>(Lightmaps);
        map.mListLightMapInfo.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var shared = new List<string>();
        foreach (var p in Placements)
        {
            string name = p.Renderer.SceneObject.Name;
            if (!seen.Add(name)) { if (!shared.Contains(name)) shared.Add(name); continue; }
            map.AddLightMapData(new LightMapDesc { _name = name, _index = p.Index, _scaleOffset = p.ScaleOffset });
        }
        return shared;
    }
}
