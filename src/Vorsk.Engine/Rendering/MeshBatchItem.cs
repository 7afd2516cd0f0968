using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// One object of a <see cref="MeshBatch"/>: its submesh, where it is, and the colour it draws with (its property
/// block's "_Color" when it has one, else the material's).
/// </summary>
public readonly record struct MeshBatchItem(Mesh Mesh, int Submesh, Matrix4x4 LocalToWorld, Renderer? Renderer, Color Color);
