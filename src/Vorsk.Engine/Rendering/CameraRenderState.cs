using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>What a backend needs to start drawing one camera: where to, what to clear, and the matrices.</summary>
public readonly record struct CameraRenderState(
    Camera Camera,
    RenderTexture? Target,
    Rect Viewport,
    CameraClearFlags ClearFlags,
    Color ClearColor,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Position);
