using Vorsk.Engine.Core;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Draws nothing and records every call, so tests can read what would have been drawn. <see cref="Records"/> holds
/// the calls of the current frame (and of <see cref="Camera.Render"/> calls made outside a frame); set
/// <see cref="KeepHistory"/> to keep every frame's. UI lists are recorded batch by batch in <see cref="UIBatches"/>.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend, IUIRenderBackend
{
    readonly List<DrawRecord> _records = new();
    readonly List<UIBatch> _uiBatches = new(64);
    Camera? _camera;
    RenderTexture? _target;
    int _frame;

    public string Name => "Headless";

    public bool KeepHistory { get; set; }

    /// <summary>When false, calls are only counted (<see cref="MeshDrawCount"/>), not recorded: for measuring the loop itself.</summary>
    public bool Record { get; set; } = true;

    /// <summary>Mesh draws received since the backend was made.</summary>
    public long MeshDrawCount { get; private set; }

    public IReadOnlyList<DrawRecord> Records => _records;

    public int FrameCount => _frame;

    /// <summary>UI draw calls of the current frame, in drawing order.</summary>
    public IReadOnlyList<UIBatch> UIBatches => _uiBatches;

    /// <summary>UI draw calls received since the backend was made.</summary>
    public long UIDrawCallCount { get; private set; }

    public IEnumerable<DrawRecord> Meshes => _records.Where(r => r.Kind == DrawRecordKind.Mesh);

    public IEnumerable<string> Texts => _records.Where(r => r.Overlay.Kind == OverlayCommandKind.Text && r.Kind == DrawRecordKind.Overlay).Select(r => r.Overlay.Text!);

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        _frame++;
        if (!KeepHistory) _records.Clear();
        _uiBatches.Clear();
    }

    public void DrawUI(UIDrawList list)
    {
        var batches = list.Batches;
        UIDrawCallCount += batches.Count;
        if (!Record) return;
        for (int i = 0; i < batches.Count; i++) _uiBatches.Add(batches[i]);
    }

    public void BeginCamera(in CameraRenderState camera)
    {
        if (!Record) return;
        _camera = camera.Camera;
        _target = camera.Target;
        _records.Add(new DrawRecord(DrawRecordKind.BeginCamera, _frame, camera.Camera, camera.Target, View: camera.View,
            Projection: camera.Projection, Viewport: camera.Viewport, ClearFlags: camera.ClearFlags, Color: camera.ClearColor));
    }

    public void DrawMesh(in MeshDraw draw)
    {
        MeshDrawCount++;
        if (Record) _records.Add(new DrawRecord(DrawRecordKind.Mesh, _frame, _camera, _target, draw.Mesh, draw.Submesh, draw.Material, draw.Renderer,
            draw.LocalToWorld));
    }

    public void EndCamera()
    {
        if (Record) _records.Add(new DrawRecord(DrawRecordKind.EndCamera, _frame, _camera, _target));
        _camera = null;
        _target = null;
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, Rect screenViewport)
    {
        if (Record) _records.Add(new DrawRecord(DrawRecordKind.Blit, _frame, Target: destination, Material: material, Texture: source, Viewport: screenViewport));
    }

    public void BeginOverlay(int width, int height) { }

    public void DrawOverlay(in OverlayCommand command)
    {
        if (Record) _records.Add(new DrawRecord(DrawRecordKind.Overlay, _frame, Texture: command.Texture, Color: command.Color, Overlay: command));
    }

    public void EndOverlay() { }

    public void EndFrame() { }

    public bool SaveScreenshot(string path)
    {
        Log.Warning($"Screenshot '{path}' not written: the headless renderer draws no picture; run with a window to take screenshots.");
        return false;
    }

    public void Clear() => _records.Clear();

    public void Dispose() { }
}
