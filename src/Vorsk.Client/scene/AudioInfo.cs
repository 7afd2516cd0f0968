using System.Numerics;

namespace VorskClient;

/// <summary>A sound placed in a scene (authoring data).</summary>
public sealed class AudioInfo
{
    public Vector3 _position;
    public float _minDistance;
    public float _maxDistance;
    public string _name = string.Empty;
}
