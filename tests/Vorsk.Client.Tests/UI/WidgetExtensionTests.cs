/*
 * Checks the extension methods through which scripts use controllers, buttons, progress bars and
 * sliders. Each test registers callbacks that append to a list and then compares the whole list,
 * so extra, missing and misordered calls all show. The button test clicks through the UI rig; the
 * others call the widgets directly.
 */
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

public sealed class WidgetExtensionTests : IDisposable
{
    readonly UIRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The name "tabs" is the one AddControllerCallback looks up in the component.
    /// </summary>
    static Controller Pages(int count)
    {
        var c = new Controller("tabs");
        c.AddPages(count);
        return c;
    }

    [Fact]
    public void SetSelectedIndexEx_notifies_also_for_the_selected_page_and_ignores_pages_past_the_last()
    {
        var com = new GComponent();
        var c = Pages(3);
        com.AddController(c);
        var changes = new List<(int, int)>();
        Assert.Same(c, com.AddControllerCallback("tabs", (i, p) => changes.Add((-1, -1))));
        // Replaces the callback registered just before; if both stayed, (-1, -1) would show up in
        // the list.
        Assert.Same(c, com.AddControllerCallback("tabs", (i, p) => changes.Add((i, p))));
        // Page 0 is already selected and still notifies. With three pages the last index is 2, so
        // 3 gives no callback and leaves the selection at 2.
        c.SetSelectedIndexEx(0);
        c.SetSelectedIndexEx(2);
        c.SetSelectedIndexEx(3);
        Assert.Equal([(0, -1), (2, -1)], changes);
        Assert.Equal(2, c.SelectedIndex);
        Assert.Null(com.AddControllerCallback("nope", (i, p) => changes.Add((9, 9))));
    }

    [Theory]
    [InlineData(5, 3, 5)]
    [InlineData(2, 4, 4)]
    [InlineData(0, 0, 0)]
    public void SetPageCount_only_ever_adds_pages(int before, int asked, int after)
    {
        var c = Pages(before);
        // Asking for 3 of 5 pages keeps 5, while asking for 4 of 2 adds two.
        c.SetPageCount(asked);
        Assert.Equal(after, c.GetPageCount());
    }

    [Fact]
    public void A_check_button_still_toggles_after_scripts_register_its_click_and_change_callbacks()
    {
        var button = new GButton { Mode = ButtonMode.Check, Opaque = true };
        button.SetSize(100, 40);
        _rig.Root.AddChild(button);
        var got = new List<string>();
        button.AddClickCallBack((x, y, dbl, id) => got.Add("click"));
        button.AddChangeCallback(e => got.Add("first"));
        button.AddChangeCallback(e => got.Add("changed " + e));
        _rig.Click(50, 20);
        _rig.Click(50, 20);
        // On each click the change callback comes before the click callback. "first" is missing
        // because the second change callback replaced it.
        Assert.Equal(["changed 1", "click", "changed 0", "click"], got);
        button.SetSelected(true);
        Assert.True(button.GetSelected());
        button.SetClickSoundEnable(false);
        Assert.Equal(0f, button.SoundVolumeScale);
        button.ChangeClickSound("nope.ab", "click");
        Assert.Null(button.Sound);
    }

    [Fact]
    public void Setting_the_progress_value_it_has_leaves_a_running_tween_alone()
    {
        var bar = new GProgressBar();
        bar.SetMax(100);
        bar.SetProgressValueTween(80, 1f);
        Assert.True(bar.IsTweening);
        // 80 is the value the tween was started with, so this call changes nothing; 30 differs,
        // which ends the tween and applies at once.
        bar.SetProgressValue(80);
        Assert.True(bar.IsTweening);
        bar.SetProgressValue(30);
        Assert.False(bar.IsTweening);
        Assert.Equal(30, bar.Value);
    }

    [Fact]
    public void Slider_callbacks_get_the_value_and_replace_each_other()
    {
        var slider = new GSlider();
        slider.SetMaxValue(10);
        slider.SetValue(4);
        var got = new List<double>();
        slider.AddChangeCallback(v => got.Add(-v));
        slider.AddChangeCallback(v => got.Add(v));
        slider.AddGripEndCallback(v => got.Add(v * 100));
        // The events are dispatched by hand, so no pointer is needed. The value 4 arrives once as
        // 4 and, at grip end, as 4 * 100 = 400; the replaced callback would have added -4.
        slider.DispatchEvent("onChanged");
        slider.DispatchEvent("onGripTouchEnd");
        Assert.Equal([4.0, 400.0], got);
        Assert.Equal((4.0, 10.0), (slider.GetValue(), slider.GetMaxValue()));
    }
}
