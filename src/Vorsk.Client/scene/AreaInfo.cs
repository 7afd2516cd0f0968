using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Marks an area of a map (authoring data).</summary>
public sealed class AreaInfo : Component
{
    public int _sceneAreaType;
    public PrimitiveShape _pType;
}
