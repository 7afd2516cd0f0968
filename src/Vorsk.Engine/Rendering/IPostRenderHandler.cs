namespace Vorsk.Engine.Rendering;

/// <summary>A behaviour on a camera's scene object that is called after that camera rendered, before its image effects.</summary>
public interface IPostRenderHandler
{
    void OnPostRender();
}
