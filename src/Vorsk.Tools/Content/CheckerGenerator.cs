using Vorsk.Tools.Art;

namespace Vorsk.Tools.Content;

/// <summary>
/// "checker": a checkerboard as a PNG (<see cref="CheckerArt"/>). Parameters: "size" (pixels a side), "cell",
/// "first", "second" (the cell colours, the first at the top left), "frame" (border width, default 0) and "frameColour".
/// </summary>
public sealed class CheckerGenerator : IContentGenerator
{
    public string Name => "checker";

    public int Version => 1;

    public string Description => "a checkerboard: \"size\", \"cell\", \"first\", \"second\", \"frame\", \"frameColour\" (.png)";

    public byte[] Generate(ContentParameters parameters)
    {
        int size = parameters.Int("size", 64, 1, Canvas.MaxSide);
        int cell = parameters.Int("cell", 8, 1, Canvas.MaxSide);
        var first = parameters.Colour("first");
        var second = parameters.Colour("second");
        int frame = parameters.Int("frame", 0, 0, size / 2);
        var frameColour = parameters.Colour("frameColour", first);
        return CheckerArt.Draw(size, size, cell, first, second, frame, frameColour).ToPng();
    }
}
