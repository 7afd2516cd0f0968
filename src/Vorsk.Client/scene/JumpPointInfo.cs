using System.Numerics;

namespace VorskClient;

/// <summary>A jump from one point to another over middle points (authoring data).</summary>
public sealed class JumpPointInfo
{
    public Vector3 startPos;
    public Vector3 targetPos;
    public List<Vector3> midPosList = new();
}
