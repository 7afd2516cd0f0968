namespace Vorsk.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the end.</summary>
    Complete = 0,
    /// <summary>The end cannot be reached: the path goes to the reachable point nearest to it.</summary>
    Partial = 1,
    /// <summary>No path: the start or the end is not on the mesh.</summary>
    Invalid = 2,
}
