/*
 * Merges several small submeshes into one raylib mesh so that they go out in a single draw. Create
 * allocates the CPU arrays and GL buffers; each Fill then measures the items, grows the storage if
 * they do not fit, writes vertices through Append and indices itself, and uploads the result. The
 * mesh it returns shares this object's arrays and buffers, so it has to be drawn before the next
 * Fill or Dispose and must not be unloaded by the caller.
 */
using System.Numerics;
using Raylib_cs;
using Vorsk.Engine.Rendering;
using Mesh = Vorsk.Engine.Rendering.Mesh;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// One dynamic vertex buffer that small meshes are put together in, in world space, for a dynamic batch: positions
/// and normals moved by each object's transform (normals by its inverse transpose, as the shaders do), texture
/// coordinates and vertex colours as they are, indices offset. It grows when a batch needs more room and is reused
/// from batch to batch.
/// </summary>
internal sealed unsafe class GpuDynamicBatch : IDisposable
{
    // Buffer slots of a raylib mesh.
    const int PositionBuffer = 0, TexCoordBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, TexCoord2Buffer = 5, IndexBuffer = 6;

    public int Generation { get; } = RaylibWindow.ContextGeneration;

    Raylib_cs.Mesh _mesh;
    int _vertexCapacity, _indexCapacity;

    public static GpuDynamicBatch Create(int vertices, int indices)
    {
        var batch = new GpuDynamicBatch();
        batch.Allocate(vertices, indices);
        return batch;
    }

    void Allocate(int vertices, int indices)
    {
        _vertexCapacity = Math.Max(vertices, 1024);
        _indexCapacity = Math.Max(indices, 3 * 1024);
        // The counts are set to full capacity because UploadMesh sizes the GL buffers from them;
        // Fill lowers them only in the copy it returns.
        _mesh = new Raylib_cs.Mesh { VertexCount = _vertexCapacity, TriangleCount = _indexCapacity / 3 };
        _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 3 * sizeof(float)));
        _mesh.Normals = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 3 * sizeof(float)));
        _mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 2 * sizeof(float)));
        _mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 2 * sizeof(float)));
        _mesh.Colors = (byte*)Raylib.MemAlloc((uint)(_vertexCapacity * 4));
        _mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(_indexCapacity * sizeof(ushort)));
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <summary>Fills the buffer with the items' submeshes and returns the mesh to draw (identity transform), or null when there is nothing.</summary>
    public Raylib_cs.Mesh? Fill(ReadOnlySpan<MeshBatchItem> items)
    {
        int vertices = 0, indices = 0;
        foreach (ref readonly var item in items)
        {
            // Append copies a mesh's whole vertex array whichever submesh is drawn, so all its
            // vertices count, once per item.
            vertices += item.Mesh.VertexCount;
            indices += item.Mesh.GetTriangles(item.Submesh).Length;
        }
        // Null also means too many vertices: 16-bit indices reach 65535, so 65536 vertices fit and
        // 65537 do not.
        if (vertices == 0 || indices == 0 || vertices > ushort.MaxValue + 1) return null;
        if (vertices > _vertexCapacity || indices > _indexCapacity)
        {
            // Nothing has been written for this batch yet, so the old contents can go. Both
            // capacities at least double even if only one was short: 1100 vertices against 1024
            // gives 2048.
            Raylib.UnloadMesh(_mesh);
            Allocate(Math.Max(vertices, _vertexCapacity * 2), Math.Max(indices, _indexCapacity * 2));
        }

        int v = 0, ix = 0;
        foreach (ref readonly var item in items)
        {
            var mesh = item.Mesh;
            var m = item.LocalToWorld;
            Matrix4x4.Invert(m, out var inverse);
            // TransformNormal ignores the fourth column, where the transpose puts the inverse's
            // translation.
            var normalMatrix = Matrix4x4.Transpose(inverse);
            Append(mesh, m, normalMatrix, v);
            var triangles = mesh.GetTriangles(item.Submesh);
            // Mesh indices start at zero, so they are shifted by the vertices already written:
            // with v at 24, triangle 0, 1, 2 becomes 24, 25, 26.
            for (int i = 0; i < triangles.Length; i++) _mesh.Indices[ix + i] = (ushort)(v + triangles[i]);
            v += mesh.VertexCount;
            ix += triangles.Length;
        }

        // Only the filled front part of each buffer is uploaded; older data beyond it stays but no
        // index refers to it.
        Raylib.UpdateMeshBuffer(_mesh, PositionBuffer, _mesh.Vertices, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, NormalBuffer, _mesh.Normals, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, TexCoordBuffer, _mesh.TexCoords, v * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, TexCoord2Buffer, _mesh.TexCoords2, v * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, ColorBuffer, _mesh.Colors, v * 4, 0);
        Rlgl.UpdateVertexBufferElements(_mesh.VboId[IndexBuffer], _mesh.Indices, ix * sizeof(ushort), 0);
        // A struct copy, so _mesh keeps its capacity counts while the draw covers just this batch.
        var drawn = _mesh;
        drawn.VertexCount = v;
        drawn.TriangleCount = ix / 3;
        return drawn;
    }

    void Append(Mesh mesh, Matrix4x4 m, Matrix4x4 normalMatrix, int first)
    {
        int n = mesh.VertexCount;
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var uv2 = mesh.Uv2;
        var colours = mesh.Colors32;
        for (int i = 0; i < n; i++)
        {
            int o = first + i;
            var p = Vector3.Transform(positions[i], m);
            _mesh.Vertices[o * 3] = p.X;
            _mesh.Vertices[o * 3 + 1] = p.Y;
            _mesh.Vertices[o * 3 + 2] = p.Z;
            // A vertex without a normal gets world up, not turned by the object's transform.
            var normal = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
            float length = normal.Length();
            if (length > 0f) normal /= length;
            _mesh.Normals[o * 3] = normal.X;
            _mesh.Normals[o * 3 + 1] = normal.Y;
            _mesh.Normals[o * 3 + 2] = normal.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            _mesh.TexCoords[o * 2] = t.X;
            _mesh.TexCoords[o * 2 + 1] = t.Y;
            var t2 = i < uv2.Length ? uv2[i] : Vector2.Zero;
            _mesh.TexCoords2[o * 2] = t2.X;
            _mesh.TexCoords2[o * 2 + 1] = t2.Y;
            // Colours count only when there is one for each vertex; otherwise the whole mesh is
            // white.
            var c = colours.Length == n ? colours[i] : new Color32(255, 255, 255, 255);
            _mesh.Colors[o * 4] = c.R;
            _mesh.Colors[o * 4 + 1] = c.G;
            _mesh.Colors[o * 4 + 2] = c.B;
            _mesh.Colors[o * 4 + 3] = c.A;
        }
    }

    public void Dispose()
    {
        // Buffer ids mean something only in the context that made them; in a later one the same
        // ids could belong to other objects.
        if (RaylibWindow.IsCurrentContext(Generation)) Raylib.UnloadMesh(_mesh);
    }
}
