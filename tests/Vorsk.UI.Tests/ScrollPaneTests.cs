/*
 * Drives scroll panes with presses, moves, wheel input and direct position changes, and checks
 * where the content ends up and which events fire. Most tests get a pane of ten rows from Rows,
 * which also sets the frame length that the expected speeds rest on. Positions grow as the content
 * moves up or left, and the vertical pane can scroll from 0 to 700. Tests that are not about
 * inertia let the pointer rest for some frames before the release. The last test builds its pane
 * from a JSON description instead.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

public class ScrollPaneTests
{
    // Frames of 1/16 s keep the frame-time sums exact.
    const float Frame = 0.0625f;

    /// <summary>A 200 × 300 vertical pane at the stage's top left holding ten rows of 100 pixels (content 1000 high).</summary>
    static (GComponent Pane, List<GGraph> Rows) Rows(UITestStage ui, ScrollType type = ScrollType.Vertical)
    {
        // This changes the engine's frame length, so it has to come before any input whose speed
        // matters.
        Time.FixedStep = Frame;
        var com = new GComponent { Name = "pane", Opaque = true };
        com.SetSize(200, 300);
        var rows = new List<GGraph>();
        for (int i = 0; i < 10; i++)
        {
            var row = new GGraph { Name = "row" + i };
            row.DrawRect(200, 100, 0, Color.Black, Color.White);
            // Only the horizontal type lays the rows side by side, making the content 2000 wide.
            // Both keeps them stacked.
            if (type == ScrollType.Horizontal) row.SetXY(i * 200, 0);
            else row.SetXY(0, i * 100);
            com.AddChild(row);
            rows.Add(row);
        }
        // The rows are already children here, so setting up the scroll has to take them over into
        // the scrolled content.
        com.SetupScroll(type);
        ui.Root.AddChild(com);
        return (com, rows);
    }

    static int Count(GComponent com, string type)
    {
        int n = 0;
        com.GetListener(type).Add(() => n++);
        return n;
    }

    [Fact]
    public void A_flick_travels_speed_times_the_deceleration_time_and_fires_scroll_end_once()
    {
        using var ui = new UITestStage();
        var (com, rows) = Rows(ui);
        var pane = com.ScrollPane!;
        int ends = 0, clicks = 0;
        pane.OnScrollEnd.Add(() => ends++);
        rows[2].OnClick.Add(() => clicks++);

        // Five moves of 20 pixels a frame upwards: 320 pixels a second.
        ui.Press(100, 250);
        // Each move takes one frame, which is what gives the release its speed.
        for (int i = 1; i <= 5; i++) ui.MoveTo(100, 250 - 20 * i);
        Assert.Equal(100f, pane.PosY);
        Assert.True(pane.IsDragging);
        ui.Release(100, 150);
        Assert.True(pane.IsMoving);
        // The travel after the release is speed times time, added to the 100 pixels already
        // dragged.
        float expected = 100 + 320 * ScrollPane.DecelerationTime;
        float last = pane.PosY;
        for (int i = 0; i < 20; i++)
        {
            ui.Engine.Step();
            // The position may only move forward and must not overshoot; the 0.01 leaves room for
            // float error.
            Assert.True(pane.PosY >= last && pane.PosY <= expected + 0.01f, $"frame {i}: {pane.PosY}");
            last = pane.PosY;
        }
        Assert.Equal(expected, pane.PosY, 3);
        // The content moves against the scroll position, so its Y is the negative of PosY.
        Assert.Equal(-expected, pane.Content.Y, 3);
        Assert.Equal(1, ends);
        // The press began on row 2, but once it has turned into a drag it must not count as a
        // click.
        Assert.Equal(0, clicks);
        Assert.False(pane.IsMoving);

        // A finger that rests before it lets go leaves no travel.
        ui.Press(100, 250);
        ui.MoveTo(100, 200);
        // Three frames without movement bring the measured speed down to nothing, so only the 50
        // dragged pixels are added.
        ui.Steps(3);
        ui.Release(100, 200);
        ui.Steps(20);
        Assert.Equal(expected + 50, pane.PosY, 3);
        Assert.Equal(2, ends);
    }

    /// <summary>
    /// A pull of 118 moves the content 59 pixels, just short of the threshold of 60; 120 moves it
    /// exactly 60, which already counts.
    /// </summary>
    [Theory]
    [InlineData(118, false)]
    [InlineData(120, true)]
    public void A_drag_released_past_the_top_by_the_threshold_fires_pull_down_and_springs_back(float pull, bool fires)
    {
        using var ui = new UITestStage();
        var (com, _) = Rows(ui);
        var pane = com.ScrollPane!;
        int pulls = 0, ups = 0, ends = 0;
        pane.OnPullDownRelease.Add(() => pulls++);
        pane.OnPullUpRelease.Add(() => ups++);
        pane.OnScrollEnd.Add(() => ends++);
        ui.Press(100, 50);
        ui.MoveTo(100, 50 + pull / 2);
        ui.MoveTo(100, 50 + pull);
        // Past the edge the content moves half as far as the finger: 60 pixels is the threshold.
        Assert.Equal(-pull / 2, pane.PosY);
        ui.Steps(3);
        ui.Release(100, 50 + pull);
        ui.Steps(10);
        // Scroll end fires once in both cases, since the content springs back whether or not the
        // pull was long enough.
        Assert.Equal((fires ? 1 : 0, 0, 1), (pulls, ups, ends));
        Assert.Equal(0f, pane.PosY);
    }

    [Fact]
    public void Pull_up_past_the_bottom_fires_and_a_pane_without_bounce_stops_at_the_edges()
    {
        using var ui = new UITestStage();
        var (com, _) = Rows(ui);
        var pane = com.ScrollPane!;
        int ups = 0;
        pane.OnPullUpRelease.Add(() => ups++);
        // 700 is the bottom: 1000 of content less the 300 in view.
        pane.PosY = 700;
        ui.Press(100, 280);
        ui.MoveTo(100, 200);
        ui.MoveTo(100, 150);
        // The finger went up 130 pixels and half of that is added past the edge: 700 + 65. That is
        // beyond the threshold of 60.
        Assert.Equal(765f, pane.PosY);
        ui.Steps(3);
        ui.Release(100, 150);
        ui.Steps(10);
        Assert.Equal((1, 700f), (ups, pane.PosY));

        pane.BouncebackEffect = false;
        ui.Press(100, 280);
        ui.MoveTo(100, 100);
        // Without bounce the 180 pixel drag has no effect at all, because the pane is already at
        // its end.
        Assert.Equal(700f, pane.PosY);
        ui.Release(100, 100);
    }

    [Fact]
    public void A_short_press_still_clicks_the_row_and_touch_effect_off_or_cancel_dragging_stop_the_drag()
    {
        using var ui = new UITestStage();
        var (com, rows) = Rows(ui);
        var pane = com.ScrollPane!;
        int clicks = 0;
        rows[1].OnClick.Add(() => clicks++);
        ui.Press(100, 150);
        // Five pixels are too few to start a drag, so the content stays put and the release is
        // still a click on row 1.
        ui.MoveTo(100, 145);
        ui.Release(100, 145);
        Assert.Equal((1, 0f), (clicks, pane.PosY));

        pane.TouchEffect = false;
        ui.Press(100, 250);
        ui.MoveTo(100, 100);
        ui.Release(100, 100);
        Assert.Equal(0f, pane.PosY);
        pane.TouchEffect = true;

        ui.Press(100, 250);
        ui.MoveTo(100, 200);
        pane.CancelDragging();
        // After the cancel this move of 100 pixels is ignored, and the release adds no inertia:
        // only the first 50 pixels remain.
        ui.MoveTo(100, 100);
        ui.Release(100, 100);
        ui.Steps(20);
        Assert.Equal(50f, pane.PosY);
        Assert.False(pane.IsDragging);
    }

    [Fact]
    public void Pages_snap_one_at_a_time_and_positions_percentages_and_views_follow_the_content()
    {
        using var ui = new UITestStage();
        var (com, rows) = Rows(ui, ScrollType.Horizontal);
        var pane = com.ScrollPane!;
        pane.PageMode = true;
        Assert.Equal((2000f, 200f), (pane.ContentWidth, pane.ViewWidth));

        // A fast flick moves one page at most.
        ui.Press(190, 50);
        ui.MoveTo(100, 50);
        ui.MoveTo(10, 50);
        ui.Release(10, 50);
        ui.Steps(10);
        Assert.Equal((1, 200f), (pane.CurrentPageX, pane.PosX));
        // A slow drag under half a page comes back.
        ui.Press(150, 50);
        ui.MoveTo(100, 50);
        ui.Steps(3);
        ui.Release(100, 50);
        ui.Steps(10);
        Assert.Equal(1, pane.CurrentPageX);

        pane.SetCurrentPageX(3, ani: true);
        // An animated change has not moved anything yet when the call returns; the frames that
        // follow bring it to 3 × 200.
        Assert.Equal(200f, pane.PosX);
        ui.Steps(10);
        Assert.Equal(600f, pane.PosX);
        // Page 20 does not exist, so the last one, index 9, is taken: 9 × 200 = 1800, which is
        // also the end of the range.
        pane.SetCurrentPageX(20, ani: false);
        Assert.Equal((1800f, 1f), (pane.PosX, pane.PercX));
        pane.PercX = 0.5f;
        Assert.Equal(900f, pane.PosX);

        // The view now covers 900 to 1100. Rows 4 and 5 each show half and count as in view; row 6
        // starts at 1200.
        Assert.True(pane.IsChildInView(rows[4]));
        Assert.True(pane.IsChildInView(rows[5]));
        Assert.False(pane.IsChildInView(rows[6]));
        pane.PageMode = false;
        pane.ScrollToView(rows[7]);
        // Row 7 spans 1400 to 1600 and is as wide as the view, so only position 1400 shows it
        // whole.
        Assert.Equal(1400f - 200 + 200, pane.PosX);
        pane.ScrollToView(rows[0]);
        Assert.Equal(0f, pane.PosX);

        // Content that shrinks pulls the position back inside it.
        pane.PosX = 1800;
        // Counting down keeps the remaining indexes valid. Five rows are left, so the content is
        // 1000 wide and the furthest position is 800.
        for (int i = 9; i >= 5; i--) com.RemoveChildAt(i, dispose: true);
        ui.Engine.Step();
        Assert.Equal((1000f, 800f), (pane.ContentWidth, pane.PosX));
    }

    [Fact]
    public void Scroll_bars_show_only_when_the_content_overflows_and_the_horizontal_one_moves_to_the_top()
    {
        using var ui = new UITestStage();
        var (com, rows) = Rows(ui, ScrollType.Both);
        var pane = com.ScrollPane!;
        // The rows are exactly as wide as the view, which is no overflow.
        Assert.False(pane.HorizontalBar.Visible);
        rows[0].Width = 500;
        Assert.Equal(500f, pane.ContentWidth);
        Assert.True(pane.VerticalBar.Visible);
        Assert.True(pane.HorizontalBar.Visible);
        Assert.Equal(300 - 6 - 2, pane.HorizontalBar.Y);
        pane.SetHorizontalBarTop(true, 10);
        // The offset of 10 is added to a gap of 2 from the top edge.
        Assert.Equal(12f, pane.HorizontalBar.Y);
        pane.PosY = 700;
        // At the end of the range the bar's lower edge meets the bottom of the pane.
        Assert.Equal(300 - pane.VerticalBar.Height, pane.VerticalBar.Y);
        pane.ScrollBarVisible = false;
        Assert.False(pane.VerticalBar.Visible || pane.HorizontalBar.Visible);
        pane.ScrollBarVisible = true;
        // The view now holds the whole 500 × 1000 content, so both bars stay hidden although they
        // are switched on again.
        com.SetSize(2000, 1000);
        Assert.False(pane.VerticalBar.Visible || pane.HorizontalBar.Visible);
    }

    [Fact]
    public void The_wheel_scrolls_by_steps_and_the_view_clips_what_it_draws()
    {
        using var ui = new UITestStage();
        var (com, _) = Rows(ui);
        var pane = com.ScrollPane!;
        int ends = 0;
        pane.OnScrollEnd.Add(() => ends++);
        ui.Input.MousePosition = new System.Numerics.Vector2(100, Screen.Height - 100);
        // A negative wheel value scrolls towards the end. The full distance and the scroll end
        // both arrive within one frame.
        ui.Input.Scroll(new System.Numerics.Vector2(0, -2));
        ui.Engine.Step();
        Assert.Equal((2 * ScrollPane.WheelStep, 1), (pane.PosY, ends));

        ui.Engine.Step();
        var clipped = ui.Stage.DrawList.Batches.Where(b => b.State.Clipped && b.State.Clip == new Rect(0, 0, 200, 300)).ToList();
        Assert.NotEmpty(clipped);
    }

    [Fact]
    public void A_scroll_pane_read_from_a_description_takes_its_settings()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        pkg.Write("Pane.json", """
            { "width": 100, "height": 100, "scroll": { "type": "horizontal", "page": true, "pageSize": [50, 100], "scrollBars": false, "barTop": true, "barOffset": 4, "bounce": false, "inertia": false },
              "children": [ { "kind": "graph", "name": "wide", "rect": [0, 0, 400, 100] } ] }
            """);
        pkg.Write("Bad.json", """{ "width": 10, "height": 10, "scroll": { "type": "diagonal" } }""");
        // One bad component makes the whole folder fail to load, so the file must be deleted
        // before the second attempt.
        Assert.Null(UIPackage.AddPackageFromFolder(pkg.Folder));
        Assert.Contains(UIPackage.LastErrors, e => e.Contains("component \"Bad\"") && e.Contains("unknown scroll type \"diagonal\""));
        File.Delete(Path.Combine(pkg.Folder, "Bad.json"));
        Assert.NotNull(UIPackage.AddPackageFromFolder(pkg.Folder));
        var com = (GComponent)UIPackage.CreateObject("Main", "Pane")!;
        var pane = com.ScrollPane!;
        // The description says "inertia": false while the property is its opposite, so
        // InertiaDisabled is expected to be true.
        Assert.Equal((ScrollType.Horizontal, true, 50f, false, true, 4f, false, true), (pane.ScrollType, pane.PageMode, pane.PageSize.X, pane.ScrollBarVisible, pane.HorizontalBarTop, pane.HorizontalBarOffset, pane.BouncebackEffect, pane.InertiaDisabled));
        Assert.Equal(400f, pane.ContentWidth);
        // The child's display object hangs under the moving content and not directly under the
        // component, which is why it scrolls.
        Assert.Same(pane.Content, com.GetChild("wide")!.DisplayObject.Parent);
        com.Dispose();
    }
}
