using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>
/// One node of a bounding-volume hierarchy, 32 bytes. A leaf (<see cref="Count"/> &gt; 0) covers the items
/// <c>[First, First + Count)</c> of the tree's item array; an inner node's children are at <c>First</c> and <c>First + 1</c>.
/// </summary>
internal struct BvhNode
{
    public Vector3 Min;
    public int First;
    public Vector3 Max;
    public int Count;
}
