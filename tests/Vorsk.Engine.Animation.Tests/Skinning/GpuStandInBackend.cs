using Vorsk.Engine.Animation.Skinning;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Tests.Skinning;

/// <summary>A render backend that says it skins on the GPU (up to a number of bones) and draws nothing.</summary>
internal sealed class GpuStandInBackend(int maxBones) : IRenderBackend, IGpuSkinningBackend
{
    public int MaxSkinningBones { get; } = maxBones;
    public string Name => "GPU stand-in";
    public void BeginFrame(int screenWidth, int screenHeight) { }
    public void BeginCamera(in CameraRenderState camera) { }
    public void DrawMesh(in MeshDraw draw) { }
    public void EndCamera() { }
    public void Blit(Texture source, RenderTexture? destination, Material? material, Rect screenViewport) { }
    public void BeginOverlay(int width, int height) { }
    public void DrawOverlay(in OverlayCommand command) { }
    public void EndOverlay() { }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
