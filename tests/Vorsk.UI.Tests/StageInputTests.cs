/*
 * Tests how the stage finds the object under the pointer and delivers touch, click, roll and
 * gesture events to it. Each test puts plain rectangles on a fresh stage, adds listeners that
 * write to a list, sends input and compares the list, so both the order and the number of events
 * are checked. Test positions count y from the top; where the engine's own input or pointer filter
 * is used directly, y is turned round with Screen.Height.
 */
using System.Numerics;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

public class StageInputTests
{
    static GGraph Box(GComponent parent, string name, float x, float y, float w, float h, int sortingOrder = 0)
    {
        var g = new GGraph { Name = name };
        g.DrawRect(w, h, 0, Color.Black, Color.White);
        g.SetXY(x, y);
        g.SortingOrder = sortingOrder;
        parent.AddChild(g);
        return g;
    }

    [Fact]
    public void Overlapping_siblings_are_hit_from_the_top_and_sorting_order_decides_the_top()
    {
        using var ui = new UITestStage();
        var low = Box(ui.Root, "low", 0, 0, 100, 100, sortingOrder: 5);
        var high = Box(ui.Root, "high", 50, 50, 100, 100);
        var hidden = Box(ui.Root, "hidden", 0, 0, 200, 200);
        hidden.Visible = false;
        var clicks = new List<string>();
        // Logging the sender's name shows which of the overlapping boxes took each click.
        foreach (var g in new[] { low, high, hidden }) g.OnClick.Add(c => clicks.Add(((GObject)c.Sender!).Name));

        // "low" was added first but its sorting order keeps it above the others.
        Assert.Equal(new[] { "high", "hidden", "low" }, ui.Root.Children.Select(c => c.Name));
        ui.Click(75, 75);
        ui.Click(120, 120);
        // The only visible box at (120, 120) no longer accepts touches, so the next click reaches
        // nobody and adds no entry.
        high.Touchable = false;
        ui.Click(120, 120);
        // Back to order 0, "low" becomes the topmost of the unsorted children.
        low.SortingOrder = 0;
        high.Touchable = true;
        Assert.Equal(new[] { "high", "hidden", "low" }, ui.Root.Children.Select(c => c.Name));
        ui.Click(75, 75);
        // At index 0 "low" is drawn first and lies beneath "high", so the same point now hits
        // "high".
        ui.Root.SetChildIndex(low, 0);
        ui.Click(75, 75);

        Assert.Equal(new[] { "low", "high", "low", "high" }, clicks);
        // The root itself is not hit where it has no child, which lets input there pass through
        // the UI.
        Assert.Null(ui.Stage.HitTest(new Vector2(300, 300)));
    }

    [Fact]
    public void A_capture_listener_that_stops_propagation_keeps_the_event_from_the_target_and_the_bubble()
    {
        using var ui = new UITestStage();
        var panel = new GComponent { Name = "panel" };
        panel.SetSize(300, 300);
        ui.Root.AddChild(panel);
        var button = Box(panel, "button", 10, 10, 50, 50);
        var log = new List<string>();
        // The listeners are added in a different order than phases alone would suggest: the log
        // has to show capture on the parent, then the target, then the bubble back to the parent.
        panel.OnTouchBegin.AddCapture(c => log.Add("panel capture"));
        button.OnTouchBegin.Add(c => log.Add("button"));
        panel.OnTouchBegin.Add(c => log.Add("panel bubble"));
        ui.Press(20, 20);
        ui.Release(20, 20);
        Assert.Equal(new[] { "panel capture", "button", "panel bubble" }, log);

        log.Clear();
        // This removes only the capture listener. The bubble listener stays, so its absence from
        // the log below is due to the stopped event.
        panel.OnTouchBegin.ClearCapture();
        panel.OnTouchBegin.AddCapture(c => { log.Add("panel capture"); c.StopPropagation(); });
        ui.Press(20, 20);
        ui.Release(20, 20);
        Assert.Equal(new[] { "panel capture" }, log);
    }

    [Fact]
    public void A_press_on_the_UI_is_claimed_for_3D_pointer_handling_and_a_press_beside_it_is_not()
    {
        using var ui = new UITestStage();
        Box(ui.Root, "hud", 0, 0, 100, 100);
        ui.Press(50, 50);
        Assert.True(PointerFilter.IsTouchOnUI(0));
        Assert.True(ui.Stage.IsTouchOnUI);
        Assert.True(PointerFilter.IsOverUI(new Vector2(50, Screen.Height - 50)));
        ui.Release(50, 50);
        // The claim lasts only as long as the touch, so the release must give it up.
        Assert.False(PointerFilter.IsTouchOnUI(0));

        ui.Press(400, 400);
        Assert.False(PointerFilter.IsTouchOnUI(0));
        Assert.False(PointerFilter.IsOverUI(new Vector2(400, Screen.Height - 400)));
        ui.Release(400, 400);
    }

    [Fact]
    public void A_captured_touch_keeps_its_moves_and_end_after_leaving_the_object_and_a_release_elsewhere_is_no_click()
    {
        using var ui = new UITestStage();
        var knob = Box(ui.Root, "knob", 0, 0, 40, 40);
        var events = new List<string>();
        // The capture has to be taken while the touch begins; after that the knob hears the touch
        // wherever it goes.
        knob.OnTouchBegin.Add(c => { events.Add("begin"); c.CaptureTouch(); });
        knob.OnTouchMove.Add(c => events.Add($"move {c.InputEvent.X}"));
        knob.OnTouchEnd.Add(c => events.Add("end"));
        knob.OnClick.Add(c => events.Add("click"));
        ui.Press(10, 10);
        ui.MoveTo(200, 10);
        ui.Release(300, 10);
        // Both later points lie outside the 40 pixel knob. It still gets the move and the end, but
        // a click needs the release to be on the object.
        Assert.Equal(new[] { "begin", "move 200", "end" }, events);
    }

    [Fact]
    public void Two_quick_clicks_report_a_double_click_and_roll_over_and_out_follow_the_pointer()
    {
        using var ui = new UITestStage();
        var box = Box(ui.Root, "box", 0, 0, 100, 100);
        var doubles = new List<bool>();
        var rolls = new List<string>();
        box.OnClick.Add(c => doubles.Add(c.InputEvent.IsDoubleClick));
        box.OnRollOver.Add(() => rolls.Add("over"));
        box.OnRollOut.Add(() => rolls.Add("out"));
        ui.Click(10, 10);
        // Two pixels away still counts as the same place. Each click raises its own event, and
        // only the second is marked as double.
        ui.Click(12, 12);
        ui.MoveTo(500, 500);
        Assert.Equal(new[] { false, true }, doubles);
        Assert.Equal(new[] { "over", "out" }, rolls);
    }

    [Fact]
    public void A_long_press_fires_once_per_press_after_its_duration_and_a_pinch_reports_scale_and_delta()
    {
        using var ui = new UITestStage();
        var box = Box(ui.Root, "box", 0, 0, 300, 300);
        var gesture = new LongPressGesture(box) { Trigger = 0.3f };
        int fired = 0;
        gesture.OnAction.Add(() => fired++);
        ui.Press(10, 10);
        // The press is held far beyond the trigger time, which shows that the gesture does not
        // repeat.
        ui.Steps(20);
        ui.Release(10, 10);
        ui.Press(10, 10);
        // Let go at once, the second press never reaches the trigger time and adds nothing to the
        // count.
        ui.Release(10, 10);
        Assert.Equal(1, fired);

        var pinch = new PinchGesture(box);
        var steps = new List<(float Scale, float Delta)>();
        pinch.OnAction.Add(() => steps.Add((pinch.Scale, pinch.Delta)));
        Touch T(int id, float x, TouchPhase phase) => new() { FingerId = id, Position = new Vector2(x, Screen.Height - 100), Phase = phase };
        ui.Input.SetTouches(T(0, 100, TouchPhase.Began), T(1, 200, TouchPhase.Began));
        ui.Steps(1);
        // The fingers move from 100 to 200 pixels apart, so the scale is 2 and the delta is 2 - 1
        // = 1.
        ui.Input.SetTouches(T(0, 50, TouchPhase.Moved), T(1, 250, TouchPhase.Moved));
        ui.Steps(2);
        ui.Input.SetTouches(T(0, 50, TouchPhase.Ended), T(1, 250, TouchPhase.Ended));
        ui.Steps(1);
        Assert.Equal(2f, steps[^1].Scale, 3);
        Assert.Equal(1f, steps[^1].Delta, 3);
    }
}
