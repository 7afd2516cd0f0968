namespace Vorsk.Engine.Rendering;

/// <summary>
/// A post-processing step of a camera: a behaviour on the camera's scene object that implements it runs after the
/// camera drew (in component order, each reading the previous one's output) and may write
/// <c>destination</c> from <c>source</c>.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
