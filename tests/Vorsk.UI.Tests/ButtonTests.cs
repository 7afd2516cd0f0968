/*
 * Checks how buttons answer simulated touches, code changes and controllers. Each test builds its
 * own stage and widget package, fetches a button by child name from a screen of that package,
 * drives it through the stage's pointer calls at the button's centre, and reads back selection,
 * state, controller page or the look of its parts. Clicks repeated on one button are spaced with
 * stage steps where a double click would confuse the count. The click sound player is a static
 * shared by the buttons, so the test that swaps it has to put it back.
 */
using System.Numerics;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

public class ButtonTests
{
    /// <summary>
    /// Takes the place of the shared click sound player and keeps the calls in order, so a test can
    /// check how many sounds were asked for, with which clip and at what volume.
    /// </summary>
    sealed class RecordingPlayer : IClickSoundPlayer
    {
        public readonly List<(AudioClip Clip, float Volume)> Played = new();
        public void PlayClickSound(AudioClip clip, float volumeScale) => Played.Add((clip, volumeScale));
    }

    /// <summary>
    /// Goes through LocalToGlobal, so the result follows the object's current position and scale.
    /// Tests use it both to aim a touch and to detect whether scaling moved the middle.
    /// </summary>
    static Vector2 Centre(GObject o) => o.LocalToGlobal(new Vector2(o.Width / 2, o.Height / 2));

    /// <summary>
    /// The centre is worked out at the moment of the click, so a button that has moved or been
    /// scaled is still hit.
    /// </summary>
    static void ClickOn(UITestStage ui, GObject o)
    {
        var p = Centre(o);
        ui.Click(p.X, p.Y);
    }

    /// <summary>
    /// With two clicks, a check button goes false, true, false, which is two changes; a radio
    /// button goes true and stays, which is one; a common button never becomes selected. OnClick
    /// still fires twice in all three modes.
    /// </summary>
    [Theory]
    [InlineData(ButtonMode.Common, new[] { false, false }, 0)]
    [InlineData(ButtonMode.Check, new[] { true, false }, 2)]
    [InlineData(ButtonMode.Radio, new[] { true, true }, 1)]
    public void Clicks_change_the_selection_as_the_mode_says_and_raise_changed_only_for_a_change(ButtonMode mode, bool[] selectedAfterEachClick, int changes)
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var button = (GButton)pkg.Screen(ui).GetChild("ok")!;
        button.Mode = mode;
        int changed = 0, clicks = 0;
        button.OnChanged.Add(() => changed++);
        button.OnClick.Add(() => clicks++);
        var seen = new List<bool>();
        for (int i = 0; i < 2; i++)
        {
            ClickOn(ui, button);
            seen.Add(button.Selected);
            ui.Steps(5); // apart, so the second is not a double click
        }
        Assert.Equal(selectedAfterEachClick, seen);
        Assert.Equal(changes, changed);
        Assert.Equal(2, clicks);

        // Set from code: no event.
        button.Selected = !button.Selected;
        Assert.Equal(changes, changed);
    }

    [Fact]
    public void A_script_replacing_the_click_listeners_does_not_take_the_toggle_away()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var check = (GButton)pkg.Screen(ui).GetChild("mute")!;
        Assert.True(check.Selected);
        // Starts as true because the box starts selected: it can turn false only if the listener
        // runs and reads the selection after the toggle.
        bool seenInClick = true;
        check.OnClick.Set(() => seenInClick = check.Selected);
        check.OnClick.Clear();
        // Set, Clear and RemoveEventListeners are three ways to drop listeners; the toggle has to
        // outlive each of them, so it cannot depend on an entry a script can remove.
        check.RemoveEventListeners();
        check.OnClick.Set(() => seenInClick = check.Selected);
        ClickOn(ui, check);
        Assert.False(check.Selected);
        Assert.False(seenInClick); // the toggle runs before the script's listener
    }

    [Fact]
    public void Pressing_holds_the_button_down_and_a_release_outside_is_no_click()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var button = (GButton)pkg.Screen(ui).GetChild("ok")!;
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        // Taken before the press, while the scale is still 1, so it can be compared with the
        // centre of the enlarged button.
        var p = Centre(button);

        ui.Press(p.X, p.Y);
        Assert.True(button.IsDown);
        Assert.Equal(GButton.Down, button.State);
        Assert.Equal(1.1f, button.ScaleX, 3); // the authored scale effect, about the centre
        // Scaling about the top left corner would fail here: a 160 by 50 button at 1.1 would have
        // its centre shifted by 8 and 2.5 units.
        Assert.Equal(p, Centre(button));
        ui.MoveTo(600, 1000);
        Assert.True(button.IsDown); // captured: still held while the finger is elsewhere
        ui.Release(600, 1000);
        Assert.False(button.IsDown);
        Assert.Equal(GButton.Up, button.State);
        Assert.Equal(1f, button.ScaleX, 3);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Titles_icons_and_colours_come_from_the_component_and_the_instance()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var screen = pkg.Screen(ui);
        var ok = (GButton)screen.GetChild("ok")!;
        Assert.Equal("OK", ok.Title);
        Assert.Equal("OK", ok.TitleObject!.Text);
        Assert.Equal(new Color32(255, 255, 0, 255), (Color32)ok.TitleColor);
        Assert.Equal("ui://Widgets/grip", ((GLoader)ok.IconObject!).Url);
        Assert.Equal((160f, 50f), (ok.GetChild("bg")!.Width, ok.GetChild("bg")!.Height));
        // Text on the button is passed on to its title object, so callers need not know which
        // child shows it.
        ok.Text = "Cancel";
        Assert.Equal("Cancel", ok.TitleObject.Text);

        var check = (GButton)screen.GetChild("mute")!;
        Assert.Equal(ButtonMode.Check, check.Mode);
        Assert.Equal("on", check.TitleObject!.Text);
        // The shown title depends on the selection: "on" while selected, "off" otherwise. Changing
        // Selected from code has to refresh the title object too, without a click.
        check.Selected = false;
        Assert.Equal("off", check.TitleObject.Text);

        var label = (GLabel)screen.GetChild("name")!;
        Assert.Equal(("Hero", 22), (label.TitleObject!.Text, label.TitleFontSize));
        label.Icon = "ui://Widgets/icon";
        Assert.Equal("ui://Widgets/icon", ((GLoader)label.IconObject!).Url);
    }

    [Fact]
    public void A_click_plays_the_buttons_sound_at_its_volume_scale_through_the_player()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var recorder = new RecordingPlayer();
        // The player is static and would leak into later tests. It is saved here and restored in
        // the finally block, so a failed assertion cannot leave the recorder in place.
        var before = GButton.ClickSoundPlayer;
        GButton.ClickSoundPlayer = recorder;
        try
        {
            var screen = pkg.Screen(ui);
            var ok = (GButton)screen.GetChild("ok")!;
            var check = (GButton)screen.GetChild("mute")!;
            Assert.NotNull(ok.Sound);
            ClickOn(ui, ok);
            ClickOn(ui, check); // no sound of its own
            // A scale of 0 must lead to no call at all, not to a call with volume 0. The single
            // recorded entry is therefore the first click on this button.
            ok.SoundVolumeScale = 0;
            ui.Steps(5);
            ClickOn(ui, ok);
            var played = Assert.Single(recorder.Played);
            Assert.Same(ok.Sound, played.Clip);
            Assert.Equal(0.6f, played.Volume, 3);
        }
        finally { GButton.ClickSoundPlayer = before; }
    }

    [Fact]
    public void The_toolkits_own_player_plays_the_sound_on_the_stage()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var ok = (GButton)pkg.Screen(ui).GetChild("ok")!;
        ClickOn(ui, ok);
        // The default player puts its AudioSource on the scene object of the stage's root.
        // Assert.Single fails both when no source was made and when there is more than one.
        var source = Assert.Single(ui.Stage.Root.SceneObject.GetComponents<AudioSource>());
        Assert.Same(ok.Sound, source.Clip);
        Assert.Equal(0.6f, source.Volume, 3);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_button_controller_follows_hover_press_release_and_selection()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var tabs = pkg.Screen(ui, "Tabs");
        var tab = (GButton)tabs.GetChild("t0")!;
        var bg = (GGraph)tab.GetChild("bg")!;
        var states = tab.ButtonController!;
        var p = Centre(tab);
        var seen = new List<string?>();
        // Records the controller's page together with the red channel of the background, so one
        // entry such as "over:192" shows that the page changed and that the colour followed it.
        void Look() => seen.Add(states.SelectedPage + ":" + ((Color32)bg.Color).R);

        Look();
        ui.MoveTo(p.X, p.Y);
        Look();
        ui.Press(p.X, p.Y);
        Look();
        ui.Release(p.X, p.Y); // a radio button stays selected
        Look();
        ui.MoveTo(700, 1200);
        Look();
        tab.Selected = false;
        Look();
        // After the release the pointer is still on the now selected button, hence "selectedOver".
        // Moving away leaves "down", the page a selected button rests on, and deselecting it
        // returns to "up".
        Assert.Equal(new[] { "up:128", "over:192", "down:255", "selectedOver:255", "down:255", "up:128" }, seen);
    }

    [Fact]
    public void Radio_buttons_related_to_a_controller_make_a_group()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var tabs = pkg.Screen(ui, "Tabs");
        var tab = tabs.GetController("tab")!;
        // The array order matches the controller's pages: t0 stands for "bag", t1 for "gear" and
        // t2 for "quest".
        var buttons = new[] { "t0", "t1", "t2" }.Select(n => (GButton)tabs.GetChild(n)!).ToArray();
        bool[] Selection() => buttons.Select(b => b.Selected).ToArray();
        Assert.All(buttons, b => Assert.Same(tab, b.RelatedController));
        Assert.Equal(new[] { false, true, false }, Selection());

        int changes = 0;
        tab.OnChanged.Add(() => changes++);
        ClickOn(ui, buttons[2]); // page given by index
        Assert.Equal("quest", tab.SelectedPage);
        Assert.Equal(new[] { false, false, true }, Selection());
        ui.Steps(5);
        ClickOn(ui, buttons[2]); // already selected: nothing changes
        // Checked before the sets from code below, so the count covers the two clicks alone: the
        // first moved the page, the second found it already selected.
        Assert.Equal(1, changes);

        tab.SetSelectedPage("bag"); // a silent set still moves the group
        Assert.Equal(new[] { true, false, false }, Selection());
        // The link works in both directions: selecting a button from code moves the controller to
        // its page, and the controller then deselects the button that held the selection.
        buttons[1].Selected = true;
        Assert.Equal("gear", tab.SelectedPage);
        Assert.Equal(new[] { false, true, false }, Selection());
        Assert.Equal(GButton.Down, buttons[1].State);
        Assert.Equal(GButton.Up, buttons[0].State);
    }

    [Fact]
    public void A_disabled_button_takes_no_press()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var tab = (GButton)pkg.Screen(ui, "Tabs").GetChild("t0")!;
        tab.Enabled = false;
        ClickOn(ui, tab);
        Assert.False(tab.Selected);
        Assert.Equal(GButton.Up, tab.State);
        // The same click succeeds once the button is enabled again, which proves that the first
        // one was refused because of Enabled and did not simply miss.
        tab.Enabled = true;
        ClickOn(ui, tab);
        Assert.True(tab.Selected);
    }

    [Fact]
    public void A_dark_down_effect_darkens_the_parts_while_held_and_gives_their_colours_back()
    {
        using var ui = new UITestStage();
        using var pkg = new WidgetPackage();
        var button = (GButton)pkg.Screen(ui).GetChild("ok")!;
        button.DownEffect = "dark";
        button.DownEffectValue = 0.5f;
        var bg = (GGraph)button.GetChild("bg")!;
        var before = (Color32)bg.Color;
        var p = Centre(button);
        ui.Press(p.X, p.Y);
        Assert.Equal(1f, button.ScaleX); // the scale effect it had is gone
        var held = (Color32)bg.Color;
        // Integer halving and the button's own float maths may round differently, for example 255
        // / 2 gives 127 while 255 * 0.5 is 127.5 and may become 128. The comparer therefore allows
        // a difference of one per channel.
        Assert.Equal((before.R / 2, before.G / 2, before.B / 2), (held.R, held.G, held.B), new ToleranceComparer());
        ui.Release(p.X, p.Y);
        // The restored colour is compared exactly, without the tolerance: releasing must bring
        // back the stored colour, not one computed by undoing the darkening.
        Assert.Equal(before, (Color32)bg.Color);
    }

    sealed class ToleranceComparer : IEqualityComparer<(int, int, int)>
    {
        public bool Equals((int, int, int) a, (int, int, int) b) => Math.Abs(a.Item1 - b.Item1) <= 1 && Math.Abs(a.Item2 - b.Item2) <= 1 && Math.Abs(a.Item3 - b.Item3) <= 1;
        /// <summary>
        /// Values one apart count as equal and equal values must share a hash code, so a constant
        /// is the simple hash that keeps this rule.
        /// </summary>
        public int GetHashCode((int, int, int) v) => 0;
    }
}
