using Vorsk.Engine.Core;
using System.Numerics;
using Raylib_cs;
using Mesh = Vorsk.Engine.Rendering.Mesh;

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

    /// <summary>Null when the mesh cannot be drawn by raylib (more than 65535 vertices). With a skin, the bone ids and
    /// weights go up as vertex attributes too.</summary>
    public static GpuMesh? Upload(Mesh mesh, Vorsk.Engine.Animation.Skinning.MeshSkin? skin = null)
    {
        int n = mesh.VertexCount;
        if (n > ushort.MaxValue + 1)
        {
            Log.Warning($"Mesh '{mesh.Name}' has {n} vertices; the desktop renderer draws meshes of up to 65536.");
            return null;
        }
        var parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
        byte[]? boneIds = skin is null ? null : GpuSkinning.PackBoneIds(skin);
        for (int s = 0; s < parts.Length; s++) parts[s] = UploadPart(mesh, mesh.GetTriangles(s), boneIds, skin?.BoneWeights);
        return new GpuMesh(parts, mesh.Version);
    }

    static Raylib_cs.Mesh UploadPart(Mesh mesh, int[] indices, byte[]? boneIds, float[]? boneWeights)
    {
        int n = mesh.VertexCount;
        var part = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        part.Vertices = Pack(mesh.Vertices, n, Vector3.Zero);
        part.Normals = Pack(mesh.Normals, n, Vector3.UnitY);
        part.TexCoords = Pack(mesh.Uv, n);
        // Always present (zeros without light-map coordinates): raylib binds the attribute whenever a shader declares it.
        part.TexCoords2 = Pack(mesh.Uv2, n);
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
        if (boneIds is not null && boneWeights is not null)
        {
            part.BoneIds = (byte*)Raylib.MemAlloc((uint)(n * 4));
            part.BoneWeights = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
            // raylib frees these three with the mesh; the matrices are filled before each draw.
            part.BoneMatrices = (Matrix4x4*)Raylib.MemAlloc((uint)(GpuSkinning.MaxBones * sizeof(Matrix4x4)));
            for (int b = 0; b < GpuSkinning.MaxBones; b++) part.BoneMatrices[b] = Matrix4x4.Identity;
            part.BoneCount = 0;
            for (int i = 0; i < n * 4; i++)
            {
                part.BoneIds[i] = boneIds[i];
                part.BoneWeights[i] = boneWeights[i];
            }
        }
        part.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, indices.Length) * sizeof(ushort)));
        for (int i = 0; i < indices.Length; i++) part.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref part, false);
        return part;
    }

    /// <summary><paramref name="n"/> vectors as packed floats in raylib's memory; missing ones read as <paramref name="fallback"/>.</summary>
    static float* Pack(Vector3[] values, int n, Vector3 fallback)
    {
        var packed = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var v = i < values.Length ? values[i] : fallback;
            packed[i * 3] = v.X;
            packed[i * 3 + 1] = v.Y;
            packed[i * 3 + 2] = v.Z;
        }
        return packed;
    }

    /// <summary><paramref name="n"/> texture coordinates as packed floats in raylib's memory; missing ones read as zero.</summary>
    static float* Pack(Vector2[] values, int n)
    {
        var packed = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var t = i < values.Length ? values[i] : Vector2.Zero;
            packed[i * 2] = t.X;
            packed[i * 2 + 1] = t.Y;
        }
        return packed;
    }

    public void Dispose()
    {
        if (!RaylibWindow.IsCurrentContext(Generation)) return;
        for (int i = 0; i < _parts.Length; i++) Raylib.UnloadMesh(_parts[i]);
    }
}
