using Vorsk.Engine.Rendering;
using Vorsk.Tools.Art;

namespace Vorsk.Tools.Tests.Art;

public sealed class ArtTests
{
    static readonly Rgba Fill = new(10, 20, 30, 255);
    static readonly Rgba Edge = new(200, 210, 220, 255);
    static readonly Rgba Red = new(255, 0, 0, 255);
    static readonly Rgba Blue = new(0, 0, 255, 255);

    [Theory]
    // A square frame: its border runs into the corners, the inside is the fill.
    [InlineData(0, 0, 0, "edge")]
    [InlineData(0, 1, 1, "fill")]
    [InlineData(0, 0, 7, "edge")]
    // Rounded: the corner pixel is outside the curve, the middle of a side is the border, well inside is the fill.
    [InlineData(3, 0, 0, "clear")]
    [InlineData(3, 4, 0, "edge")]
    [InlineData(3, 4, 4, "fill")]
    [InlineData(3, 1, 0, "partly")]
    // A circle: the top of it is a smoothed border pixel, the corners are clear.
    [InlineData(4, 3, 0, "partly")]
    [InlineData(4, 7, 7, "clear")]
    public void A_frame_puts_its_border_and_fill_where_the_shape_says(double radius, int x, int y, string expected)
    {
        var canvas = FrameArt.Draw(8, 8, radius, 1, Fill, Edge);

        var pixel = canvas[x, y];
        switch (expected)
        {
            case "clear": Assert.Equal(Rgba.Clear, pixel); break;
            case "edge": Assert.Equal(Edge, pixel); break;
            case "fill": Assert.Equal(Fill, pixel); break;
            default:
                Assert.Equal((Edge.R, Edge.G, Edge.B), (pixel.R, pixel.G, pixel.B));
                Assert.InRange(pixel.A, 1, 254);
                break;
        }
    }

    [Fact]
    public void Shapes_draw_in_order_a_clear_one_cuts_a_hole_and_an_over_one_paints_only_its_colour()
    {
        var canvas = ShapeArt.Draw(8, 4,
        [
            new Shape.Rect(0, 0, 4, 4, Red),
            new Shape.Rect(4, 0, 4, 4, Blue),
            new Shape.Rect(0, 0, 8, 1, Edge) { Over = Red },
            new Shape.Circle(4, 2, 1, Rgba.Clear),
        ]);

        Assert.Equal(Edge, canvas[0, 0]);
        Assert.Equal(Blue, canvas[7, 0]);
        Assert.Equal(Red, canvas[0, 3]);
        Assert.Equal(Rgba.Clear, canvas[3, 2]);
        Assert.Equal(Rgba.Clear, canvas[4, 1]);
        Assert.Equal(Blue, canvas[6, 2]);
    }

    [Theory]
    [InlineData(1.5, 1.5, true)]     // inside the triangle
    [InlineData(6.5, 1.5, false)]    // beyond its slanted side
    [InlineData(4.5, 4.5, false)]    // the even-odd hole of a polygon that goes round twice
    public void A_polygon_holds_the_centres_inside_its_outline(double x, double y, bool inside)
    {
        var triangle = new Shape.Polygon([0, 0, 8, 0, 0, 8], Red);
        var twice = new Shape.Polygon([2, 2, 7, 2, 7, 7, 2, 7, 2, 2, 7, 2, 7, 7, 2, 7], Red);

        Assert.Equal(inside, x < 4 ? triangle.Contains(x, y) : triangle.Contains(x, y) || twice.Contains(x, y));
    }

    [Fact]
    public void A_picture_encodes_as_a_png_the_engine_reads_back_pixel_for_pixel_top_row_first()
    {
        var canvas = ShapeArt.Draw(3, 2, [new Shape.Rect(0, 0, 3, 1, Red), new Shape.Rect(0, 1, 3, 1, new Rgba(0, 0, 255, 128))]);

        var texture = Texture2D.FromImageBytes(canvas.ToPng())!;

        // Textures keep the bottom row first.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixels32()[3]);
        Assert.Equal(new Color32(0, 0, 255, 128), texture.GetPixels32()[0]);
    }
}
