using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>
/// What a ray or sphere cast hit. For a sphere cast, <see cref="Point"/> is where the sphere touched the collider
/// and <see cref="Distance"/> how far the sphere's centre travelled. <see cref="TriangleIndex"/>,
/// <see cref="BarycentricCoordinate"/> and <see cref="TextureCoord"/> are filled for mesh colliders only
/// (−1 and zero otherwise); the texture coordinate is the mesh's first UV set at the hit.
/// </summary>
public struct RaycastHit
{
    public Vector3 Point { get; set; }

    /// <summary>Unit normal of the surface at <see cref="Point"/>, pointing towards the side the cast came from.</summary>
    public Vector3 Normal { get; set; }

    public float Distance { get; set; }

    public Collider? Collider { get; set; }

    public int TriangleIndex { get; set; }

    /// <summary>Weights of the hit triangle's three corners at the hit point (they add up to 1).</summary>
    public Vector3 BarycentricCoordinate { get; set; }

    public Vector2 TextureCoord { get; set; }

    public readonly Transform? Transform => Collider?.Transform;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public override readonly string ToString() => $"RaycastHit({Collider?.Name}, point {Point}, normal {Normal}, distance {Distance})";
}
