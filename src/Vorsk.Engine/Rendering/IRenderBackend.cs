namespace Vorsk.Engine.Rendering;

/// <summary>
/// Where the render pipeline's draw calls go. A frame is <see cref="BeginFrame"/>, then per camera
/// <see cref="BeginCamera"/>, <see cref="DrawMesh"/> and <see cref="DrawMeshBatch"/>…, <see cref="EndCamera"/> (and <see cref="Blit"/>s for image
/// effects), then overlay passes, then <see cref="EndFrame"/>.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }

    void BeginFrame(int screenWidth, int screenHeight);

    void BeginCamera(in CameraRenderState camera);

    void DrawMesh(in MeshDraw draw);

    /// <summary>
    /// Draws the objects of <paramref name="batch"/>, as one call where the backend can; by default one
    /// <see cref="DrawMesh"/> per object.
    /// </summary>
    void DrawMeshBatch(in MeshBatch batch)
    {
        foreach (ref readonly var item in batch.Items)
            DrawMesh(new MeshDraw(item.Mesh, item.Submesh, batch.Material, item.LocalToWorld, item.Renderer));
    }

    void EndCamera();

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen, into
    /// <paramref name="screenViewport"/> pixels, origin bottom-left), through <paramref name="material"/>'s shader when given.
    /// </summary>
    void Blit(Texture source, RenderTexture? destination, Material? material, Rect screenViewport);

    void BeginOverlay(int width, int height);

    void DrawOverlay(in OverlayCommand command);

    void EndOverlay();

    void EndFrame();

    /// <summary>Writes the finished frame as a PNG file. False (and a log line) when this backend has no picture.</summary>
    bool SaveScreenshot(string path);
}
