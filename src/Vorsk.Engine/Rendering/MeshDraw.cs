using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>One submesh drawn with one material at a place in the world.</summary>
public readonly record struct MeshDraw(Mesh Mesh, int Submesh, Material Material, Matrix4x4 LocalToWorld, Renderer? Renderer);
