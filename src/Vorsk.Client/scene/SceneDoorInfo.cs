using System.Numerics;
using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Marks a door in a map (authoring data).</summary>
public sealed class SceneDoorInfo : Component
{
    public string _name = string.Empty;
    public string _res = string.Empty;
    public int _sceneId;
    public Vector3 _doorPos;
    public Vector2 _targetPos;
}
