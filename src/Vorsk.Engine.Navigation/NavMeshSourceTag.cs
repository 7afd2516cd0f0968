using Vorsk.Engine.Core;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// Marks a scene object and its descendants for the navigation builder: the area their walkable surfaces get
/// (<see cref="NavArea"/>; <see cref="NavArea.NotWalkable"/> only blocks), the tag a builder's source tags select
/// by, or that they are left out. The nearest marker up the hierarchy applies; unmarked objects are walkable sources
/// without a tag.
/// </summary>
public sealed class NavMeshSourceTag : Component
{
    /// <summary>The area of the object's walkable surfaces (0 walkable, 1 not walkable, 2 jump, up to 31).</summary>
    public int Area { get; set; } = NavArea.Walkable;

    /// <summary>The tag builders with source tags look for; empty matches only builders without source tags.</summary>
    public string Tag { get; set; } = string.Empty;

    /// <summary>Leaves the object and its descendants out of every build.</summary>
    public bool Ignore { get; set; }
}
