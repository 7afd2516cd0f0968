namespace Vorsk.Engine.Navigation;

/// <summary>Area numbers of the navigation mesh (0 to 31) and masks over them.</summary>
public static class NavArea
{
    public const int Walkable = 0;

    /// <summary>Sources of this area block and are never walked on.</summary>
    public const int NotWalkable = 1;

    /// <summary>The area of links that join separate parts of the mesh.</summary>
    public const int Jump = 2;

    public const int Count = 32;

    /// <summary>A mask that accepts every area.</summary>
    public const int AllAreas = -1;
}
