namespace Vorsk.Engine.Desktop;

public sealed partial class RaylibRenderBackend
{
    /// <summary>The size of the skinned shaders' bone-matrix array.</summary>
    public int MaxSkinningBones => GpuSkinning.MaxBones;
}
