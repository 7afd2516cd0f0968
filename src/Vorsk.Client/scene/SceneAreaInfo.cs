using System.Numerics;

namespace VorskClient;

/// <summary>An area of a scene with a shape (authoring data).</summary>
public sealed class SceneAreaInfo
{
    public SceneAreaType _sceneAreaType;
    public Vector3 _position;
    public Quaternion _rotation = Quaternion.Identity;
    public Vector3 _scale;
    public PrimitiveShape _pType;
}
