namespace Vorsk.Engine;

/// <summary>A texture that cameras can render into.</summary>
public class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depthBits = 24) : base("RenderTexture")
    {
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
}
