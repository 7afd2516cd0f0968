using System.Numerics;
using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Marks a gather point in a map (authoring data).</summary>
public sealed class SceneGatherInfo : Component
{
    public int _gatherId;
    public Vector3 _pos;
    public Quaternion _rotation = Quaternion.Identity;
    public Vector3 _scale;
}
