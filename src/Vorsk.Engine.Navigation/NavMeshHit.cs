using System.Numerics;

namespace Vorsk.Engine.Navigation;

/// <summary>The answer of a mesh query: a point on the mesh, and where it applies the distance, wall normal and area mask.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    /// <summary>For ray casts and edge queries: the wall's normal, pointing into the walkable side.</summary>
    public Vector3 Normal;
    public float Distance;
    /// <summary>The area of the polygon at the point, as a mask bit (1 &lt;&lt; area).</summary>
    public int Mask;
    public bool Hit;
}
