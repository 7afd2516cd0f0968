namespace Vorsk.Engine.Rendering;

/// <summary>One batch the headless backend received: its kind, material, first mesh and number of objects.</summary>
public sealed record MeshBatchRecord(MeshBatchKind Kind, Material Material, Mesh Mesh, int Count, Camera? Camera, RenderTexture? Target);
