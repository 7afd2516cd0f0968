using System.Numerics;
using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Marks a monster's place in a map (authoring data).</summary>
public sealed class SceneMonsterInfo : Component
{
    public int _monsterId;
    public Vector3 _pos;
}
