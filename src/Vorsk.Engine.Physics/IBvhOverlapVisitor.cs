namespace Vorsk.Engine.Physics;

/// <summary>Tests one item whose leaf box overlaps a query box.</summary>
internal interface IBvhOverlapVisitor
{
    void Visit(int item);
}
