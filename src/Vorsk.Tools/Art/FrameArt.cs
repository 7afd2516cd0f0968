namespace Vorsk.Tools.Art;

/// <summary>
/// A rounded rectangle filling its picture, with a border: the stretchable backgrounds of panels, buttons, slots and
/// bars. The outer edge is smoothed (a pixel whose centre lies less than half a pixel inside the curve is partly
/// covered, one outside it is clear); the border's inner edge is hard. A radius of half the shorter side gives a
/// pill or a circle; a radius of 0 a plain rectangle.
/// </summary>
public static class FrameArt
{
    /// <param name="cutCorners">Leave the four corner pixels clear (a square frame with its corners nicked off).</param>
    public static Canvas Draw(int width, int height, double radius, int border, Rgba fill, Rgba borderColour, bool cutCorners = false)
    {
        var canvas = new Canvas(width, height);
        canvas.Shade((px, py) =>
        {
            double d = 0, coverage = 1;
            if (radius > 0)
            {
                double cx = Math.Clamp(px, radius, width - radius), cy = Math.Clamp(py, radius, height - radius);
                d = Math.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                if (d > radius) return Rgba.Clear;
                coverage = Math.Min(radius + 0.5 - d, 1);
            }
            double edge = Math.Min(Math.Min(px, py), Math.Min(width - px, height - py));
            bool onBorder = border > 0 && ((radius > 0 && d > radius - border) || edge < border);
            return (onBorder ? borderColour : fill).Covered(coverage);
        });
        if (cutCorners)
        {
            canvas[0, 0] = canvas[width - 1, 0] = canvas[0, height - 1] = canvas[width - 1, height - 1] = Rgba.Clear;
        }
        return canvas;
    }
}
