/*
 * Checks the arithmetic that places objects: fitting a design resolution to the screen, moving and
 * stretching children when their parent is resized, and converting between local and global
 * points. Each test builds its objects by hand on a UITestStage, without a package, and compares
 * them with numbers that can be worked out on paper. Results are read straight after a change,
 * with no engine step, so scaling, relations and conversions have to take effect at once.
 */
namespace Vorsk.UI.Tests;

public class LayoutTests
{
    /// <summary>
    /// Width matching divides the screen width by the design width, height matching does the same
    /// with heights, and the combined mode takes the smaller: 1080 / 720 = 1.5 and 1600 / 1280 =
    /// 1.25 give 1.25. On a landscape screen the portrait design is turned to 1280 × 720 first,
    /// hence a scale of 1 there.
    /// </summary>
    [Theory]
    [InlineData(540, 960, ScreenMatchMode.MatchWidthOrHeight, 0.75f, 720, 1280)]
    [InlineData(1080, 1920, ScreenMatchMode.MatchWidthOrHeight, 1.5f, 720, 1280)]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 1f, 1280, 720)]
    [InlineData(540, 960, ScreenMatchMode.MatchWidth, 0.75f, 720, 1280)]
    [InlineData(1080, 1920, ScreenMatchMode.MatchHeight, 1.5f, 720, 1280)]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidth, 1f, 1280, 720)]
    [InlineData(1280, 720, ScreenMatchMode.MatchHeight, 1f, 1280, 720)]
    // A wider screen than the design: width matching scales more than height matching.
    [InlineData(1080, 1600, ScreenMatchMode.MatchWidth, 1.5f, 720, 1067)]
    [InlineData(1080, 1600, ScreenMatchMode.MatchHeight, 1.25f, 864, 1280)]
    [InlineData(1080, 1600, ScreenMatchMode.MatchWidthOrHeight, 1.25f, 864, 1280)]
    public void The_content_scaler_fits_the_design_resolution_to_the_screen(int w, int h, ScreenMatchMode mode, float scale, int rootW, int rootH)
    {
        using var ui = new UITestStage(w, h);
        UIContentScaler.SetContentScaleFactor(720, 1280, mode);
        try
        {
            Assert.Equal(scale, UIContentScaler.ScaleFactor, 3);
            // The casts cut off fractions, so 1067 for 1600 / 1.5 = 1066.67 means that the root
            // size is itself rounded.
            Assert.Equal((rootW, rootH), ((int)ui.Root.Width, (int)ui.Root.Height));
            // A design pixel lands where the scale says on screen.
            var box = new GGraph();
            box.SetXY(100, 100);
            ui.Root.AddChild(box);
            Assert.Equal(100 * scale, box.LocalToGlobal(System.Numerics.Vector2.Zero).X, 2);
        }
        finally { UIContentScaler.SetConstantPixelSize(); }
    }

    /// <summary>
    /// The panel grows by 200 both ways. An edge relation passes on the full 200, the centre
    /// relation half of it (150 becomes 250), and size relations add it to the width or height.
    /// </summary>
    [Fact]
    public void Relations_keep_edges_centre_and_size_tied_to_the_parent_when_it_resizes()
    {
        using var ui = new UITestStage();
        var panel = new GComponent();
        panel.SetSize(400, 300);
        ui.Root.AddChild(panel);
        // Places the child before a relation is added, so the starting gaps are the ones the
        // relation has to keep.
        GGraph Child(float x, float y, float w, float h)
        {
            var g = new GGraph();
            g.SetXY(x, y);
            g.SetSize(w, h);
            panel.AddChild(g);
            return g;
        }
        var close = Child(350, 10, 40, 40);
        close.AddRelation(panel, RelationType.Right_Right);
        var title = Child(150, 0, 100, 30);
        title.AddRelation(panel, RelationType.Center_Center);
        var body = Child(10, 40, 380, 250);
        body.AddRelation(panel, RelationType.Size);
        var footer = Child(0, 290, 400, 10);
        footer.AddRelation(panel, RelationType.Bottom_Bottom);
        footer.AddRelation(panel, RelationType.Width);
        var sidebar = Child(0, 40, 100, 250);
        // Only the bottom edge follows: the top stays at 40 and the height takes up the 200.
        sidebar.AddRelation(panel, RelationType.BottomExt_Bottom);
        var label = Child(0, 0, 50, 20);
        // Tied to a sibling, not to the panel: it moves only because close is itself moved by its
        // own relation, so changes must pass along the chain.
        label.AddRelation(close, RelationType.Right_Left);

        panel.SetSize(600, 500);

        Assert.Equal(550, close.X);
        Assert.Equal(250, title.X);
        Assert.Equal((580f, 450f), (body.Width, body.Height));
        Assert.Equal((490f, 600f), (footer.Y, footer.Width));
        Assert.Equal((40f, 450f), (sidebar.Y, sidebar.Height));
        Assert.Equal(200, label.X);
    }

    [Fact]
    public void Local_and_global_conversions_follow_parents_scale_rotation_and_pivot()
    {
        using var ui = new UITestStage();
        var outer = new GComponent();
        outer.SetXY(100, 50);
        outer.SetSize(200, 200);
        outer.SetScale(2, 2);
        ui.Root.AddChild(outer);
        var inner = new GGraph();
        inner.SetXY(10, 10);
        inner.SetSize(20, 20);
        outer.AddChild(inner);
        // The parent's scale applies to the child's offset: 100 + 2 × 10 = 120 and 50 + 2 × 10 =
        // 70. The way back divides again: (130 - 120) / 2 = 5.
        Assert.Equal(new System.Numerics.Vector2(120, 70), inner.LocalToGlobal(System.Numerics.Vector2.Zero));
        Assert.Equal(new System.Numerics.Vector2(5, 5), inner.GlobalToLocal(new System.Numerics.Vector2(130, 80)));

        // Setting the pivot must not shift the object; it only fixes the point that rotation turns
        // about. With y pointing down, 90 degrees takes the corner offset (-10, -10) to (10, -10),
        // which is (30, 10) in the outer.
        inner.SetPivot(0.5f, 0.5f);
        inner.Rotation = 90;
        var corner = inner.LocalToGlobal(System.Numerics.Vector2.Zero);
        // Turned a quarter about its centre (20, 20 in the outer), the top-left corner goes to the top-right.
        Assert.Equal(100 + 2 * 30, corner.X, 3);
        Assert.Equal(50 + 2 * 10, corner.Y, 3);
    }
}
