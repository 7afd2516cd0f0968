using Vorsk.Engine.Core;

namespace Vorsk.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same scene object.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    public override Mesh? GetMesh()
    {
        if (_filter is null || !_filter.IsAlive) _filter = SceneObject.GetComponent<MeshFilter>();
        return _filter?.Mesh;
    }
}
