using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Vorsk.Engine.Animation.Skinning;
using Mesh = Vorsk.Engine.Rendering.Mesh;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// Skinning in the vertex shader. A material's shader gets a skinned variant whose vertex stage reads four bone
/// ids and weights per vertex and moves the position and normal by the weighted bone matrices (uniform array
/// "boneMatrices") before the shader's own code sees them; the bind-pose mesh is uploaded once with those
/// attributes, and each draw hands raylib the renderer's skin matrices. <see cref="SkinVertex"/> is the shader's
/// arithmetic in C#, on the data exactly as it is uploaded.
/// </summary>
public static unsafe partial class GpuSkinning
{
    /// <summary>Bones one skinned draw can use (the size of the shader's matrix array).</summary>
    public const int MaxBones = 64;

    /// <summary>Keyword-mask bit that tells skinned variants from the others in a shader's variant cache.</summary>
    internal const int VariantBit = 1 << 30;

    static readonly ConditionalWeakTable<Mesh, SkinnedGpuMesh> Uploads = new();

    const string Header = """

        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 boneMatrices[64];
        vec3 vorskSkinnedPosition;
        vec3 vorskSkinnedNormal;

        """;

    const string Body = """

            {
                mat4 vorskSkin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                    + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                    + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                    + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
                vorskSkinnedPosition = (vorskSkin * vec4(vertexPosition, 1.0)).xyz;
                vorskSkinnedNormal = normalize((vorskSkin * vec4(vertexNormal, 0.0)).xyz);
            }

        """;

    [GeneratedRegex(@"\bvertexPosition\b")]
    private static partial Regex PositionUse();

    [GeneratedRegex(@"\bvertexNormal\b")]
    private static partial Regex NormalUse();

    [GeneratedRegex(@"void\s+main\s*\(\s*\)\s*\{")]
    private static partial Regex MainStart();

    /// <summary>
    /// The skinned form of a vertex shader written against raylib's attribute names: every use of
    /// <c>vertexPosition</c> and <c>vertexNormal</c> in it reads the skinned values, computed first thing in main.
    /// </summary>
    public static string SkinnedVertexSource(string source)
    {
        bool hasNormal = NormalUse().IsMatch(source);
        string body = PositionUse().Replace(source, "vorskSkinnedPosition");
        if (hasNormal) body = NormalUse().Replace(body, "vorskSkinnedNormal");
        // The attribute declarations were renamed with the rest; make them plain variables and declare the real inputs.
        body = body.Replace("in vec3 vorskSkinnedPosition;", "").Replace("in vec3 vorskSkinnedNormal;", "");
        var main = MainStart().Match(body);
        if (!main.Success) throw new InvalidOperationException("the vertex shader has no main()");
        string skin = hasNormal ? Body : Body.Replace("vorskSkinnedNormal = normalize((vorskSkin * vec4(vertexNormal, 0.0)).xyz);", "");
        body = body.Insert(main.Index + main.Length, skin);
        string header = "in vec3 vertexPosition;\n" + (hasNormal ? "in vec3 vertexNormal;\n" : "") + Header;
        int versionEnd = body.StartsWith("#version", StringComparison.Ordinal) ? body.IndexOf('\n') + 1 : 0;
        return body.Insert(versionEnd, header);
    }

    /// <summary>What the skinned vertex shader computes for one vertex from the uploaded attributes and matrices.</summary>
    public static (Vector3 Position, Vector3 Normal) SkinVertex(Vector3 position, Vector3 normal, ReadOnlySpan<byte> boneIds,
        ReadOnlySpan<float> weights, ReadOnlySpan<Matrix4x4> uploadedMatrices)
    {
        // The uploaded matrices are column-vector matrices stored row by row (the transpose of ours), so the
        // shader's M · v is v · transpose(M) here.
        Matrix4x4 skin = default;
        for (int k = 0; k < 4; k++) skin += Matrix4x4.Transpose(uploadedMatrices[boneIds[k]]) * weights[k];
        var p = Vector4.Transform(new Vector4(position, 1f), skin);
        var n = Vector4.Transform(new Vector4(normal, 0f), skin);
        var n3 = new Vector3(n.X, n.Y, n.Z);
        return (new Vector3(p.X, p.Y, p.Z), n3.LengthSquared() > 0 ? Vector3.Normalize(n3) : normal);
    }

    /// <summary>The bone ids as they are uploaded (one byte each; a zero weight's id is sent as 0).</summary>
    public static byte[] PackBoneIds(MeshSkin skin)
    {
        var ids = new byte[skin.BoneIndices.Length];
        for (int i = 0; i < ids.Length; i++) ids[i] = skin.BoneWeights[i] > 0f ? (byte)skin.BoneIndices[i] : (byte)0;
        return ids;
    }

    /// <summary>The skin matrices as they are uploaded: transposed for the column-vector shader.</summary>
    public static void PackMatrices(ReadOnlySpan<Matrix4x4> skinMatrices, Span<Matrix4x4> into)
    {
        for (int i = 0; i < skinMatrices.Length && i < into.Length; i++) into[i] = Matrix4x4.Transpose(skinMatrices[i]);
    }

    internal static bool CanSkin(SkinnedMeshRenderer renderer) =>
        renderer.SharedMesh is { } mesh && renderer.Skin is { } skin && skin.BoneCount is > 0 and <= MaxBones
        && renderer.SkinMatrices.Length == skin.BoneCount && skin.VertexCount == mesh.VertexCount;

    /// <summary>The bind-pose mesh with its skin attributes on the GPU (uploaded again when the mesh or skin changes).</summary>
    internal static GpuMesh? Upload(Mesh mesh, MeshSkin skin)
    {
        if (Uploads.TryGetValue(mesh, out var existing) && existing.IsCurrent(mesh, skin)) return existing.Mesh;
        existing?.Mesh.Dispose();
        Uploads.Remove(mesh);
        var gpu = GpuMesh.Upload(mesh, skin);
        if (gpu is null) return null;
        Uploads.Add(mesh, new SkinnedGpuMesh(gpu, mesh.Version, skin));
        return gpu;
    }

    sealed record SkinnedGpuMesh(GpuMesh Mesh, int MeshVersion, MeshSkin Skin)
    {
        public bool IsCurrent(Mesh mesh, MeshSkin skin) =>
            MeshVersion == mesh.Version && ReferenceEquals(Skin, skin) && Mesh.Generation == RaylibWindow.ContextGeneration;
    }
}
