/*
 * Accepts the calls of a render backend and drops them, keeping a running total of mesh draws as
 * its only state.
 */
using Vorsk.Engine;

namespace Vorsk.Benchmarks.Engine;

/// <summary>A render backend that only counts draws: measures the pipeline without the headless backend's recording.</summary>
public sealed class DiscardRenderBackend : IRenderBackend
{
    public string Name => "Discard";
    /// <summary>
    /// Runs on across frames, since BeginFrame doesn't reset it; blits and overlay commands are
    /// left out.
    /// </summary>
    public long Draws { get; private set; }
    public void BeginFrame(int screenWidth, int screenHeight) { }
    public void BeginCamera(in CameraRenderState camera) { }
    public void DrawMesh(in MeshDraw draw) => Draws++;
    public void EndCamera() { }
    public void Blit(Texture source, RenderTexture? destination, Material? material, Rect screenViewport) { }
    public void BeginOverlay(int width, int height) { }
    public void DrawOverlay(in OverlayCommand command) { }
    public void EndOverlay() { }
    public void EndFrame() { }
    /// <summary>
    /// No image is kept, so nothing is written and the answer is false.
    /// </summary>
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
