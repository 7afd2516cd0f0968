using System.Numerics;

namespace Vorsk.Engine.Animation.Skinning;

/// <summary>
/// Linear blend skinning on the CPU: each vertex is the weighted sum of its position moved by up to four skin
/// matrices (bind pose × bone to world × world to renderer), normals likewise and renormalised. The GPU shader
/// does the same arithmetic.
/// </summary>
public static class CpuSkinning
{
    public static void Skin(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> boneIndices,
        ReadOnlySpan<float> boneWeights, ReadOnlySpan<Matrix4x4> skinMatrices, Span<Vector3> outPositions, Span<Vector3> outNormals)
    {
        bool withNormals = normals.Length == positions.Length && outNormals.Length >= positions.Length;
        int bones = skinMatrices.Length;
        for (int v = 0; v < positions.Length; v++)
        {
            var p = positions[v];
            Vector3 sumP = default, sumN = default;
            int o = v * 4;
            for (int k = 0; k < 4; k++)
            {
                float w = boneWeights[o + k];
                if (w == 0f) continue;
                int b = boneIndices[o + k];
                if ((uint)b >= (uint)bones) continue;
                ref readonly var m = ref skinMatrices[b];
                sumP += Vector3.Transform(p, m) * w;
                if (withNormals) sumN += Vector3.TransformNormal(normals[v], m) * w;
            }
            outPositions[v] = sumP;
            if (withNormals)
            {
                float len = sumN.Length();
                outNormals[v] = len > 1e-20f ? sumN / len : normals[v];
            }
        }
    }

    /// <summary>skin[i] = bindPose[i] · boneToWorld[i] · worldToRenderer.</summary>
    public static void ComputeSkinMatrices(ReadOnlySpan<Matrix4x4> bindPoses, ReadOnlySpan<Matrix4x4> boneToWorld, in Matrix4x4 worldToRenderer, Span<Matrix4x4> into)
    {
        for (int i = 0; i < bindPoses.Length; i++) into[i] = bindPoses[i] * boneToWorld[i] * worldToRenderer;
    }
}
