using System.Numerics;
using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Marks a non-player character's place in a map (authoring data).</summary>
public sealed class SceneNpcInfo : Component
{
    public int _npcId;
    public Vector3 _pos;
    public Quaternion _rotation = Quaternion.Identity;
    public Vector3 _scale;
}
