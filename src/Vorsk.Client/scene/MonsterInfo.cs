using System.Numerics;

namespace VorskClient;

/// <summary>One monster of a monster group (authoring data).</summary>
public sealed class MonsterInfo
{
    public int _monsterId;
    public Vector3 _position;
    public Quaternion _rotation = Quaternion.Identity;
}
