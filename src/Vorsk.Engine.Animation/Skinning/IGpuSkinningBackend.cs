namespace Vorsk.Engine.Animation.Skinning;

/// <summary>
/// Marks a render backend that skins on the GPU: it draws a <see cref="SkinnedMeshRenderer"/>'s bind-pose mesh
/// with the renderer's <see cref="SkinnedMeshRenderer.SkinMatrices"/>. Other backends, and skins with more bones
/// than <see cref="MaxSkinningBones"/>, get meshes skinned on the CPU.
/// </summary>
public interface IGpuSkinningBackend
{
    /// <summary>The most bones one skinned draw can use.</summary>
    int MaxSkinningBones { get; }
}
