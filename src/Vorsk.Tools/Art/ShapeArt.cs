namespace Vorsk.Tools.Art;

/// <summary>
/// A picture drawn from hard-edged shapes in order, each covering what is under it (a clear colour cuts a hole):
/// icons, emoji and marks, crisp at the size they are drawn for.
/// </summary>
public static class ShapeArt
{
    public static Canvas Draw(int width, int height, IEnumerable<Shape> shapes)
    {
        var canvas = new Canvas(width, height);
        foreach (var shape in shapes)
        {
            var colour = shape.Colour.A == 0 ? Rgba.Clear : shape.Colour;
            if (shape.Over is { } over)
            {
                var under = over.A == 0 ? Rgba.Clear : over;
                canvas.Fill((x, y) => shape.Contains(x, y) && canvas[(int)x, (int)y] == under, colour);
            }
            else canvas.Fill(shape.Contains, colour);
        }
        return canvas;
    }
}
