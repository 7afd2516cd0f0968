namespace Vorsk.Tools.Art;

/// <summary>A checkerboard of square cells counted from the picture's top left corner, inside an optional frame.</summary>
public static class CheckerArt
{
    public static Canvas Draw(int width, int height, int cell, Rgba first, Rgba second, int frame, Rgba frameColour)
    {
        var canvas = new Canvas(width, height);
        canvas.Shade((px, py) =>
        {
            int x = (int)px, y = (int)py;
            if (x < frame || y < frame || x >= width - frame || y >= height - frame) return frameColour;
            return (x / cell + y / cell) % 2 == 0 ? first : second;
        });
        return canvas;
    }
}
