namespace Vorsk.Tools.Art;

/// <summary>
/// One hard-edged shape of a drawing, in pixels from the picture's top left: a pixel takes the shape's colour when its
/// centre lies inside (on the edge counts). Circles and ellipses are given by their centre.
/// </summary>
public abstract record Shape(Rgba Colour)
{
    /// <summary>When set, the shape paints only pixels that hold exactly this colour (a pattern laid over one part of a drawing).</summary>
    public Rgba? Over { get; init; }

    public abstract bool Contains(double x, double y);

    public sealed record Rect(double X, double Y, double Width, double Height, Rgba Colour) : Shape(Colour)
    {
        public override bool Contains(double x, double y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
    }

    public sealed record Circle(double X, double Y, double Radius, Rgba Colour) : Shape(Colour)
    {
        public override bool Contains(double x, double y) => (x - X) * (x - X) + (y - Y) * (y - Y) <= Radius * Radius;
    }

    /// <summary>The band between two circles of one centre: farther than <c>Inner</c> from it, at most <c>Radius</c>.</summary>
    public sealed record Ring(double X, double Y, double Radius, double Inner, Rgba Colour) : Shape(Colour)
    {
        public override bool Contains(double x, double y)
        {
            double d = (x - X) * (x - X) + (y - Y) * (y - Y);
            return d > Inner * Inner && d <= Radius * Radius;
        }
    }

    public sealed record Ellipse(double X, double Y, double RadiusX, double RadiusY, Rgba Colour) : Shape(Colour)
    {
        public override bool Contains(double x, double y)
        {
            double u = (x - X) / RadiusX, v = (y - Y) / RadiusY;
            return u * u + v * v <= 1;
        }
    }

    /// <summary>A polygon by its corners (x, y pairs in order), filled by the even-odd rule.</summary>
    public sealed record Polygon(double[] Points, Rgba Colour) : Shape(Colour)
    {
        public override bool Contains(double x, double y)
        {
            int n = Points.Length / 2;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                double xi = Points[2 * i], yi = Points[2 * i + 1], xj = Points[2 * j], yj = Points[2 * j + 1];
                if ((yi > y) != (yj > y) && x < xi + (y - yi) * (xj - xi) / (yj - yi)) inside = !inside;
            }
            return inside;
        }
    }

    /// <summary>A stroke from (X1, Y1) to (X2, Y2) with round ends.</summary>
    public sealed record Line(double X1, double Y1, double X2, double Y2, double Width, Rgba Colour) : Shape(Colour)
    {
        public override bool Contains(double x, double y)
        {
            double dx = X2 - X1, dy = Y2 - Y1, length = dx * dx + dy * dy;
            double t = length == 0 ? 0 : Math.Clamp(((x - X1) * dx + (y - Y1) * dy) / length, 0, 1);
            double qx = X1 + t * dx - x, qy = Y1 + t * dy - y;
            return qx * qx + qy * qy <= Width * Width / 4;
        }
    }
}
