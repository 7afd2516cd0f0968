namespace Vorsk.Engine.Rendering;

/// <summary>One draw call of a <see cref="UIDrawList"/>: a state and a run of the list's triangle indices.</summary>
public readonly record struct UIBatch(UIDrawState State, int IndexStart, int IndexCount)
{
    public int TriangleCount => IndexCount / 3;
}
