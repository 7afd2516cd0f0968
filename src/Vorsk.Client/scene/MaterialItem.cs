using Vorsk.Engine.Rendering;

namespace VorskClient;

/// <summary>A material scripts may add to a renderer: type 0 replaces the main material, any other type is layered on top (one per type).</summary>
public sealed class MaterialItem
{
    public Material? material;
    public int type;
}
