using System.Numerics;

namespace VorskClient;

/// <summary>A non-player character placed in a scene (authoring data).</summary>
public sealed class NpcInfo
{
    public int _npcId;
    public Vector3 _position;
    public Quaternion _rotation = Quaternion.Identity;
    public Vector3 _scale;
}
