using System.Numerics;

namespace VorskClient;

/// <summary>A gather point (authoring data).</summary>
public sealed class GatherInfo
{
    public int _gatherId;
    public Vector3 _position;
    public Quaternion _rotation = Quaternion.Identity;
    public Vector3 _scale;
}
