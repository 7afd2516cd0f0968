namespace Vorsk.Engine.Rendering;

/// <summary>How the objects of a <see cref="MeshBatch"/> share one draw call.</summary>
public enum MeshBatchKind
{
    /// <summary>One mesh drawn once per object, each with its own transform and colour (GPU instancing).</summary>
    Instanced,
    /// <summary>Small meshes put together in world space into one vertex list.</summary>
    Dynamic,
}
