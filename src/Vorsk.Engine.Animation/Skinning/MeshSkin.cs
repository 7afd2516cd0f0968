using System.Numerics;
using Vorsk.Engine.Assets;

namespace Vorsk.Engine.Animation.Skinning;

/// <summary>
/// The skin of a mesh, as a data asset beside it: per vertex up to four bone indices and weights (weights of a
/// vertex sum to 1), and per bone its name and bind pose (the inverse of the bone's mesh-space matrix when the
/// mesh was bound, sixteen floats row by row in the row-vector convention of System.Numerics).
/// </summary>
public sealed class MeshSkin : DataAsset
{
    Matrix4x4[]? _bindPoses;
    float[] _bindPoseData = [];

    public const int WeightsPerVertex = 4;

    /// <summary>Four bone indices per vertex.</summary>
    public int[] BoneIndices { get; set; } = [];

    /// <summary>Four weights per vertex, matching <see cref="BoneIndices"/>.</summary>
    public float[] BoneWeights { get; set; } = [];

    public string[] BoneNames { get; set; } = [];

    public float[] BindPoseData
    {
        get => _bindPoseData;
        set { _bindPoseData = value ?? []; _bindPoses = null; }
    }

    public int BoneCount => _bindPoseData.Length / 16;

    public int VertexCount => BoneIndices.Length / WeightsPerVertex;

    /// <summary>The bind poses as matrices.</summary>
    public Matrix4x4[] BindPoses
    {
        get
        {
            if (_bindPoses is not null) return _bindPoses;
            var poses = new Matrix4x4[BoneCount];
            for (int b = 0; b < poses.Length; b++)
            {
                var d = _bindPoseData.AsSpan(b * 16, 16);
                poses[b] = new Matrix4x4(d[0], d[1], d[2], d[3], d[4], d[5], d[6], d[7], d[8], d[9], d[10], d[11], d[12], d[13], d[14], d[15]);
            }
            return _bindPoses = poses;
        }
        set
        {
            var data = new float[value.Length * 16];
            for (int b = 0; b < value.Length; b++)
            {
                var m = value[b];
                ReadOnlySpan<float> row = [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
                row.CopyTo(data.AsSpan(b * 16));
            }
            _bindPoseData = data;
            _bindPoses = (Matrix4x4[])value.Clone();
        }
    }

    /// <summary>Sets one vertex's bones; the weights are normalised to sum 1 (all zero: the first bone fully).</summary>
    public void SetVertex(int vertex, ReadOnlySpan<int> bones, ReadOnlySpan<float> weights)
    {
        int need = (vertex + 1) * WeightsPerVertex;
        if (BoneIndices.Length < need)
        {
            var i = BoneIndices; Array.Resize(ref i, need); BoneIndices = i;
            var w = BoneWeights; Array.Resize(ref w, need); BoneWeights = w;
        }
        float sum = 0f;
        for (int k = 0; k < WeightsPerVertex && k < weights.Length; k++) sum += MathF.Max(0f, weights[k]);
        for (int k = 0; k < WeightsPerVertex; k++)
        {
            BoneIndices[vertex * 4 + k] = k < bones.Length ? bones[k] : 0;
            float wk = k < weights.Length ? MathF.Max(0f, weights[k]) : 0f;
            BoneWeights[vertex * 4 + k] = sum > 0f ? wk / sum : (k == 0 ? 1f : 0f);
        }
    }

    /// <summary>Null when the skin can drive a mesh of <paramref name="vertexCount"/> vertices; otherwise what is wrong.</summary>
    public string? Validate(int vertexCount)
    {
        if (BoneIndices.Length != vertexCount * 4 || BoneWeights.Length != vertexCount * 4)
            return $"the skin has {BoneIndices.Length / 4} weighted vertices for a mesh of {vertexCount}";
        if (_bindPoseData.Length % 16 != 0) return "the bind poses are not whole matrices";
        int bones = BoneCount;
        for (int i = 0; i < BoneIndices.Length; i++)
        {
            if (BoneWeights[i] != 0f && (uint)BoneIndices[i] >= (uint)bones) return $"vertex {i / 4} names bone {BoneIndices[i]} of {bones}";
            if (!float.IsFinite(BoneWeights[i])) return $"vertex {i / 4} has a weight that is not a number";
        }
        return null;
    }
}
