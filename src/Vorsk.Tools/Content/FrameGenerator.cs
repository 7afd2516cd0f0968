using Vorsk.Tools.Art;

namespace Vorsk.Tools.Content;

/// <summary>
/// "frame": a rounded rectangle with a border as a PNG (<see cref="FrameArt"/>). Parameters: "width", "height",
/// "radius" (default 0), "border" (default 0), "fill", "borderColour" (default the fill) and "cutCorners" (default false).
/// </summary>
public sealed class FrameGenerator : IContentGenerator
{
    public string Name => "frame";

    public int Version => 1;

    public string Description => "a rounded rectangle with a border: \"width\", \"height\", \"radius\", \"border\", \"fill\", \"borderColour\", \"cutCorners\" (.png)";

    public byte[] Generate(ContentParameters parameters)
    {
        int width = parameters.Int("width", 0, 1, Canvas.MaxSide), height = parameters.Int("height", 0, 1, Canvas.MaxSide);
        if (!parameters.Has("width") || !parameters.Has("height")) throw new ContentException("parameters \"width\" and \"height\" are needed");
        float radius = parameters.Float("radius", 0, 0, Math.Min(width, height) / 2f);
        int border = parameters.Int("border", 0, 0, Math.Min(width, height) / 2);
        var fill = parameters.Colour("fill");
        var borderColour = parameters.Colour("borderColour", fill);
        bool cut = parameters.Bool("cutCorners", false);
        return FrameArt.Draw(width, height, radius, border, fill, borderColour, cut).ToPng();
    }
}
