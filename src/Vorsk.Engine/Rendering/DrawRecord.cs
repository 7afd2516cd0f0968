using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// One call the headless backend received. Fields that do not apply to the kind are default. Each object of a batch
/// is recorded as a mesh draw of its own with <see cref="Batch"/> set: the batch's place in the frame's
/// <see cref="HeadlessRenderBackend.Batches"/> plus one (0: drawn alone).
/// </summary>
public sealed record DrawRecord(
    DrawRecordKind Kind,
    int Frame,
    Camera? Camera = null,
    RenderTexture? Target = null,
    Mesh? Mesh = null,
    int Submesh = 0,
    Material? Material = null,
    Renderer? Renderer = null,
    Matrix4x4 LocalToWorld = default,
    Matrix4x4 View = default,
    Matrix4x4 Projection = default,
    Rect Viewport = default,
    CameraClearFlags ClearFlags = CameraClearFlags.Nothing,
    Color Color = default,
    Texture? Texture = null,
    OverlayCommand Overlay = default,
    int Batch = 0)
{
    public string? Text => Overlay.Text;
}
