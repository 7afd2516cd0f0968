/*
 * Exercises sliders and progress bars through a test stage that feeds in pointer input and steps
 * frames. Every test builds its stage first and its widget package second, so the package is
 * disposed before the stage. Most take the "volume" slider or the "hp" bar from the package's
 * screen. The pointer tests turn local points into stage points before they press, move and
 * release, while the others set properties and read back the bar, title or image.
 */
using System.Numerics;

namespace Vorsk.UI.Tests;

public class ProgressTests
{
    static Vector2 At(GObject o, float x, float y) => o.LocalToGlobal(new Vector2(x, y));

    [Fact]
    public void Dragging_the_grip_changes_the_value_and_its_release_ends_the_drag_once()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var slider = (GSlider)pkg.Screen(ui).GetChild("volume")!;
        Assert.Equal(25, slider.Value);
        var bar = slider.GetChild("bar")!;
        var grip = slider.Grip!;
        // A value of 25 gives 50 pixels, so the range of 100 spans 200 pixels and one unit is 2
        // pixels.
        Assert.Equal(50, bar.Width);
        Assert.Equal(10 + 50 - 10, grip.X); // centred on the bar's end
        Assert.Equal("25", slider.TitleObject!.Text);

        var changes = new List<double>();
        int ends = 0;
        slider.OnChanged.Add(() => changes.Add(slider.Value));
        slider.OnGripTouchEnd.Add(() => ends++);
        var start = At(grip, 10, 10);
        ui.Press(start.X, start.Y);
        Assert.Empty(changes); // grabbing the grip changes nothing
        // 50 pixels to the right add 25 units, giving 50; the 30 pixels downwards count for
        // nothing.
        ui.MoveTo(start.X + 50, start.Y + 30); // off the slider: the drag goes on
        // 100.6 pixels from the start are 50.3 units, so the raw 75.3 is reported as 75.
        ui.MoveTo(start.X + 100.6f, start.Y);
        Assert.Equal(new double[] { 50, 75 }, changes); // whole numbers
        // 400 pixels would add 200 units, but the value stops at the maximum of 100.
        ui.MoveTo(start.X + 400, start.Y);
        Assert.Equal(100, slider.Value);
        Assert.Equal(0, ends);
        ui.Release(start.X + 400, start.Y);
        Assert.Equal(1, ends);
        Assert.Equal(200, bar.Width);
        ui.MoveTo(start.X, start.Y);
        Assert.Equal(100, slider.Value);
    }

    /// <summary>
    /// Pixel 150 of 200 means 75. Reversed, the same point lies 50 pixels from the zero end, which
    /// means 25. With ChangeOnClick off, the 25 set beforehand stays.
    /// </summary>
    [Theory]
    [InlineData(true, false, 150, 75)]
    [InlineData(true, true, 150, 25)]
    [InlineData(false, false, 150, 25)]
    public void A_press_on_the_bar_moves_the_value_there_when_asked(bool changeOnClick, bool reverse, float localX, double expected)
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var slider = (GSlider)pkg.Screen(ui).GetChild("volume")!;
        slider.ChangeOnClick = changeOnClick;
        slider.Reverse = reverse;
        slider.Value = 25;
        int ends = 0;
        slider.OnGripTouchEnd.Add(() => ends++);
        var p = At(slider, 10 + localX, 15);
        ui.Press(p.X, p.Y);
        ui.Release(p.X, p.Y);
        Assert.Equal(expected, slider.Value);
        // The reversed case already starts at the 25 it expects, so this count is what shows that
        // the press was handled.
        Assert.Equal(changeOnClick ? 1 : 0, ends);
        var bar = slider.GetChild("bar")!;
        // Reversed, the bar keeps its right end at 210 and grows to the left: a width of 50 puts X
        // at 160.
        Assert.Equal(reverse ? 10 + 200 - bar.Width : 10, bar.X);
    }

    /// <summary>
    /// The last row has a maximum of zero, which must read as 0% and not as the result of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(ProgressTitleType.Percent, 50, 200, "25%")]
    [InlineData(ProgressTitleType.ValueAndMax, 50, 200, "50/200")]
    [InlineData(ProgressTitleType.Value, 50, 200, "50")]
    [InlineData(ProgressTitleType.Max, 50, 200, "200")]
    [InlineData(ProgressTitleType.Percent, 5, 0, "0%")]
    public void The_title_shows_what_its_type_says(ProgressTitleType type, double value, double max, string expected)
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var bar = (GProgressBar)pkg.Screen(ui).GetChild("hp")!;
        bar.TitleType = type;
        bar.Max = max;
        bar.Value = value;
        Assert.Equal(expected, bar.TitleObject!.Text);
    }

    [Fact]
    public void A_bar_is_resized_or_filled_and_follows_the_component_size()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var hp = (GProgressBar)pkg.Screen(ui).GetChild("hp")!;
        Assert.Equal(100, hp.GetChild("bar")!.Width);
        Assert.Equal("50%", hp.TitleObject!.Text);
        hp.Value = 150; // beyond the maximum: a full bar
        Assert.Equal(200, hp.GetChild("bar")!.Width);
        // The value is still beyond the maximum, so the bar is full and shows the fixed 20 pixels
        // left around it: 320 - 20.
        hp.Width = 320;
        Assert.Equal(300, hp.GetChild("bar")!.Width);

        var fill = (GProgressBar)UIPackage.CreateObject("Widgets", "FillProgress")!;
        var image = (GImage)fill.GetChild("bar")!;
        Assert.Equal((0.5f, 100f), (image.FillAmount, image.Width));
        // This bar is full at 10, so 2.5 fills a quarter. Only the fill amount follows the value.
        fill.Value = 2.5;
        Assert.Equal(0.25f, image.FillAmount);
        fill.Dispose();
    }

    [Fact]
    public void A_tweened_value_moves_over_its_time_and_a_set_value_stops_it()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var hp = (GProgressBar)pkg.Screen(ui).GetChild("hp")!;
        hp.Value = 0;
        Assert.NotNull(hp.TweenValue(100, 1f));
        // Value takes the target at once; ShownValue and the bar trail behind it until the tween
        // ends.
        Assert.Equal(100, hp.Value);
        ui.Steps(5); // 0.1 s frames
        Assert.InRange(hp.ShownValue, 30, 70);
        Assert.InRange(hp.GetChild("bar")!.Width, 60, 140);
        ui.Steps(7);
        Assert.Equal(100, hp.ShownValue);
        Assert.False(hp.IsTweening);

        hp.TweenValue(0, 1f);
        ui.Steps(3);
        hp.Value = 80;
        // Ten more frames would have carried the old tween to 0, so staying at 80 proves that it
        // was stopped.
        ui.Steps(10);
        Assert.Equal((80.0, 80.0), (hp.Value, hp.ShownValue));
        Assert.Equal(160, hp.GetChild("bar")!.Width);
    }
}
