namespace Vorsk.Engine.Rendering;

/// <summary>What a camera renders besides its picture.</summary>
public enum DepthTextureMode
{
    None = 0,
    /// <summary>A depth texture of the camera's view, published as the global texture "_CameraDepthTexture" before the camera draws.</summary>
    Depth = 1,
}
