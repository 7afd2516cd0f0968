using Vorsk.Engine.Core;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Draws nothing and records every call, so tests can read what would have been drawn. <see cref="Records"/> holds
/// the calls of the current frame (and of <see cref="Camera.Render"/> calls made outside a frame); set
/// <see cref="KeepHistory"/> to keep every frame's. UI lists are recorded batch by batch in <see cref="UIBatches"/>, overlay
/// commands as the batcher groups them in <see cref="OverlayBatches"/>, mesh batches in <see cref="Batches"/> (their objects are mesh records too). It keeps the same account of material changes
/// as a GPU backend (<see cref="MaterialApplications"/>), so tests can see which draws set their material again.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend, IUIRenderBackend
{
    readonly List<DrawRecord> _records = new();
    readonly List<UIBatch> _uiBatches = new(64);
    readonly List<MeshBatchRecord> _batches = new();
    readonly MaterialState _materialState = new();
    readonly OverlayBatcher _overlay = new();
    readonly List<UIBatch> _overlayBatches = new();
    Camera? _camera;
    RenderTexture? _target;
    int _frame;

    public string Name => "Headless";

    public bool KeepHistory { get; set; }

    /// <summary>When false, calls are only counted (<see cref="MeshDrawCount"/>), not recorded: for measuring the loop itself.</summary>
    public bool Record { get; set; } = true;

    /// <summary>Objects drawn since the backend was made (each object of a batch counts).</summary>
    public long MeshDrawCount { get; private set; }

    /// <summary>Mesh draw calls of the current frame: a batch is one.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh batches of the current frame, in drawing order.</summary>
    public IReadOnlyList<MeshBatchRecord> Batches => _batches;

    /// <summary>Draws of the current frame that had to set their material (the others reused the one set before them).</summary>
    public int MaterialApplications { get; private set; }

    public IReadOnlyList<DrawRecord> Records => _records;

    public int FrameCount => _frame;

    /// <summary>UI draw calls of the current frame, in drawing order.</summary>
    public IReadOnlyList<UIBatch> UIBatches => _uiBatches;

    /// <summary>The draw calls the overlay commands of the current frame make once batched (<see cref="OverlayBatcher"/>).</summary>
    public IReadOnlyList<UIBatch> OverlayBatches => _overlayBatches;

    /// <summary>UI draw calls received since the backend was made.</summary>
    public long UIDrawCallCount { get; private set; }

    public IEnumerable<DrawRecord> Meshes => _records.Where(r => r.Kind == DrawRecordKind.Mesh);

    public IEnumerable<string> Texts => _records.Where(r => r.Overlay.Kind == OverlayCommandKind.Text && r.Kind == DrawRecordKind.Overlay).Select(r => r.Overlay.Text!);

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        _frame++;
        if (!KeepHistory) _records.Clear();
        _uiBatches.Clear();
        _batches.Clear();
        _overlayBatches.Clear();
        DrawCalls = 0;
        MaterialApplications = 0;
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
        _materialState.Reset();
        if (!Record) return;
        _camera = camera.Camera;
        _target = camera.Target;
        _records.Add(new DrawRecord(DrawRecordKind.BeginCamera, _frame, camera.Camera, camera.Target, View: camera.View,
            Projection: camera.Projection, Viewport: camera.Viewport, ClearFlags: camera.ClearFlags, Color: camera.ClearColor));
    }

    public void DrawMesh(in MeshDraw draw)
    {
        MeshDrawCount++;
        DrawCalls++;
        if (_materialState.NeedsApply(draw.Material.Shader, draw.Material, draw.Renderer)) MaterialApplications++;
        if (Record) _records.Add(new DrawRecord(DrawRecordKind.Mesh, _frame, _camera, _target, draw.Mesh, draw.Submesh, draw.Material, draw.Renderer,
            draw.LocalToWorld));
    }

    public void DrawMeshBatch(in MeshBatch batch)
    {
        var items = batch.Items;
        if (items.Length == 0) return;
        MeshDrawCount += items.Length;
        DrawCalls++;
        // Per-object colours travel with the objects: the batch sets its material once.
        if (_materialState.NeedsApply(batch.Material.Shader, batch.Material, null)) MaterialApplications++;
        if (!Record) return;
        _batches.Add(new MeshBatchRecord(batch.Kind, batch.Material, items[0].Mesh, items.Length, _camera, _target));
        int number = _batches.Count;
        foreach (ref readonly var item in items)
            _records.Add(new DrawRecord(DrawRecordKind.Mesh, _frame, _camera, _target, item.Mesh, item.Submesh, batch.Material, item.Renderer,
                item.LocalToWorld, Color: item.Color, Batch: number));
    }

    public void EndCamera()
    {
        if (Record) _records.Add(new DrawRecord(DrawRecordKind.EndCamera, _frame, _camera, _target));
        _camera = null;
        _target = null;
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, Rect screenViewport)
    {
        _materialState.Reset();
        if (Record) _records.Add(new DrawRecord(DrawRecordKind.Blit, _frame, Target: destination, Material: material, Texture: source, Viewport: screenViewport));
    }

    public void BeginOverlay(int width, int height) => _overlay.Begin(width, height);

    public void DrawOverlay(in OverlayCommand command)
    {
        if (!Record) return;
        _overlay.Add(command);
        _records.Add(new DrawRecord(DrawRecordKind.Overlay, _frame, Texture: command.Texture, Color: command.Color, Overlay: command));
    }

    public void EndOverlay()
    {
        if (!Record) return;
        var batches = _overlay.List.Batches;
        for (int i = 0; i < batches.Count; i++) _overlayBatches.Add(batches[i]);
    }

    public void EndFrame() { }

    public bool SaveScreenshot(string path)
    {
        Log.Warning($"Screenshot '{path}' not written: the headless renderer draws no picture; run with a window to take screenshots.");
        return false;
    }

    public void Clear() => _records.Clear();

    public void Dispose() { }
}
