using Vorsk.Engine.Core;

namespace Vorsk.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same scene object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh the object's renderer draws.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The same mesh as <see cref="Mesh"/> (meshes are shared, never copied on access).</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}
