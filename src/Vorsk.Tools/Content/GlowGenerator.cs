using Vorsk.Tools.Art;

namespace Vorsk.Tools.Content;

/// <summary>"glow": a round glow for particles as a PNG (<see cref="GlowArt"/>). Parameters: "size", "colour" (default white), "falloff" (default 1.5).</summary>
public sealed class GlowGenerator : IContentGenerator
{
    public string Name => "glow";

    public int Version => 1;

    public string Description => "a round glow fading to clear at its edge: \"size\", \"colour\", \"falloff\" (.png)";

    public byte[] Generate(ContentParameters parameters)
    {
        int size = parameters.Int("size", 32, 1, Canvas.MaxSide);
        var colour = parameters.Colour("colour", new Rgba(255, 255, 255, 255));
        float falloff = parameters.Float("falloff", 1.5f, 0.01f, 100f);
        return GlowArt.Draw(size, colour, falloff).ToPng();
    }
}
