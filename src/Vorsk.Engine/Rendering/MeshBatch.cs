namespace Vorsk.Engine.Rendering;

/// <summary>
/// Objects that draw with one material and one set of uniforms, handed to the backend together so it can draw them in
/// one call. The pipeline builds batches from neighbours in its sorted draw order, so a batch keeps the order its
/// objects would have been drawn in one by one.
/// </summary>
public readonly ref struct MeshBatch
{
    public MeshBatch(MeshBatchKind kind, Material material, ReadOnlySpan<MeshBatchItem> items)
    {
        Kind = kind;
        Material = material;
        Items = items;
    }

    public MeshBatchKind Kind { get; }

    public Material Material { get; }

    /// <summary>The objects, in drawing order. For <see cref="MeshBatchKind.Instanced"/> they share one mesh and submesh.</summary>
    public ReadOnlySpan<MeshBatchItem> Items { get; }
}
