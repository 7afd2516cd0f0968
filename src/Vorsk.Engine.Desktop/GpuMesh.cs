using System.Numerics;
using Raylib_cs;

namespace Vorsk.Engine.Desktop;

/// <summary>A mesh uploaded to the GPU: one raylib mesh per submesh (raylib meshes have a single 16-bit index list).</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>The GL context this was made in (<see cref="RaylibWindow.ContextGeneration"/>).</summary>
    public int Generation { get; } = RaylibWindow.ContextGeneration;

    readonly Raylib_cs.Mesh[] _parts;

    GpuMesh(Raylib_cs.Mesh[] parts, int version)
    {
        _parts = parts;
        Version = version;
    }

    public int Version { get; }

    public int PartCount => _parts.Length;

    public ref Raylib_cs.Mesh Part(int submesh) => ref _parts[submesh];

    /// <summary>Null when the mesh cannot be drawn by raylib (more than 65535 vertices).</summary>
    public static GpuMesh? Upload(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (n > ushort.MaxValue + 1)
        {
            Log.Warning($"Mesh '{mesh.Name}' has {n} vertices; the desktop renderer draws meshes of up to 65536.");
            return null;
        }
        var parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++) parts[s] = UploadPart(mesh, mesh.GetTriangles(s));
        return new GpuMesh(parts, mesh.Version);
    }

    static Raylib_cs.Mesh UploadPart(Mesh mesh, int[] indices)
    {
        int n = mesh.VertexCount;
        var part = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        var vertices = mesh.Vertices;
        part.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            part.Vertices[i * 3] = vertices[i].X;
            part.Vertices[i * 3 + 1] = vertices[i].Y;
            part.Vertices[i * 3 + 2] = vertices[i].Z;
        }
        var normals = mesh.Normals;
        part.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var v = i < normals.Length ? normals[i] : Vector3.UnitY;
            part.Normals[i * 3] = v.X;
            part.Normals[i * 3 + 1] = v.Y;
            part.Normals[i * 3 + 2] = v.Z;
        }
        var uv = mesh.Uv;
        part.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            part.TexCoords[i * 2] = t.X;
            part.TexCoords[i * 2 + 1] = t.Y;
        }
        // Always present (zeros without light-map coordinates): raylib binds the attribute whenever a shader declares it.
        var uv2 = mesh.Uv2;
        part.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var t = i < uv2.Length ? uv2[i] : Vector2.Zero;
            part.TexCoords2[i * 2] = t.X;
            part.TexCoords2[i * 2 + 1] = t.Y;
        }
        var colours = mesh.Colors32;
        if (colours.Length == n)
        {
            part.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                part.Colors[i * 4] = colours[i].R;
                part.Colors[i * 4 + 1] = colours[i].G;
                part.Colors[i * 4 + 2] = colours[i].B;
                part.Colors[i * 4 + 3] = colours[i].A;
            }
        }
        part.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, indices.Length) * sizeof(ushort)));
        for (int i = 0; i < indices.Length; i++) part.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref part, false);
        return part;
    }

    public void Dispose()
    {
        if (!RaylibWindow.IsCurrentContext(Generation)) return;
        for (int i = 0; i < _parts.Length; i++) Raylib.UnloadMesh(_parts[i]);
    }
}
