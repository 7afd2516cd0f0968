namespace Vorsk.Engine.Physics;

/// <summary>Tests one item met by a ray walk; returns true on a hit (after shortening <c>maxT</c> when only the nearest matters).</summary>
internal interface IBvhRayVisitor
{
    bool StopAtFirst { get; }

    bool Visit(int item, ref float maxT);
}
