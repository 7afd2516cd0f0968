using System.Numerics;
using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Ties a map tile to a world position (authoring data).</summary>
public sealed class MapCoordInfo : Component
{
    public int x;
    public int y;
    public Vector3 position;
}
