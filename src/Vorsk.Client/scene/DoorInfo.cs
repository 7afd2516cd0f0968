using System.Numerics;

namespace VorskClient;

/// <summary>A door to another scene (authoring data).</summary>
public sealed class DoorInfo
{
    public string _name = string.Empty;
    public string _res = string.Empty;
    public Vector3 _position;
    public int _sceneId;
    public Vector2 _targetPosition;
}
