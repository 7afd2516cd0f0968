namespace Vorsk.Tools.Art;

/// <summary>
/// A round glow for particles: one colour whose alpha falls from the centre to the edge of the circle the picture
/// holds as (1 − distance / radius) raised to <c>falloff</c>, clear beyond it.
/// </summary>
public static class GlowArt
{
    public static Canvas Draw(int size, Rgba colour, double falloff)
    {
        var canvas = new Canvas(size, size);
        double centre = size / 2.0;
        canvas.Shade((px, py) =>
        {
            double r = Math.Sqrt((px - centre) * (px - centre) + (py - centre) * (py - centre)) / centre;
            return r >= 1 ? colour with { A = 0 } : colour with { A = (byte)(colour.A * Math.Pow(1 - r, falloff)) };
        });
        return canvas;
    }
}
