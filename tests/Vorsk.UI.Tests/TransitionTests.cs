/*
 * Checks UI transitions read from JSON: what is applied at which time, how replay, stop, repeat
 * and dispose behave, and which faulty definitions are refused. Load writes the Popup and Spinner
 * components to a temporary package and creates the popup; the tests add it to the root and step
 * the engine by a fixed 1/8 s. Time.FixedStep must be set after UITestStage is constructed, since
 * that constructor sets 0.1 s.
 */
using Vorsk.Engine.Core;

namespace Vorsk.UI.Tests;

public class TransitionTests
{
    // Steps of 1/8 s keep the sums of frame times exact.
    const float Step = 0.125f;

    /// <summary>
    /// The last item, at 0.625 s, sets the length of the whole. The panel's alpha is set to 0 at
    /// the start and only tweened from 0.25 s, so it stays hidden in between. The nested spin runs
    /// from 0.125 s to 0.375 s.
    /// </summary>
    const string Popup = """
        { "width": 300, "height": 200,
          "children": [
            { "kind": "graph", "name": "panel", "rect": [0, 0, 100, 100], "fillColor": "#ffffff" },
            { "kind": "component", "name": "inner", "src": "Spinner", "rect": [0, 0, 20, 20] },
            { "kind": "graph", "name": "hint", "rect": [0, 0, 10, 10] } ],
          "transitions": [ { "name": "show", "items": [
            { "time": 0, "target": "panel", "type": "xy", "duration": 0.5, "ease": "linear", "from": [0, -100], "to": [0, 0] },
            { "time": 0, "target": "panel", "type": "alpha", "value": 0 },
            { "time": 0.25, "target": "panel", "type": "alpha", "duration": 0.25, "ease": "linear", "from": 0, "to": 1 },
            { "time": 0.375, "type": "sound", "value": "click", "volume": 0.5 },
            { "time": 0.125, "target": "inner", "type": "transition", "value": "spin" },
            { "time": 0.625, "target": "hint", "type": "visible", "value": false } ] } ] }
        """;

    /// <summary>
    /// The item names no target, so the rotation applies to the component itself, which the popup
    /// sees as inner.Rotation.
    /// </summary>
    const string Spinner = """
        { "width": 20, "height": 20, "children": [],
          "transitions": [ { "name": "spin", "items": [ { "time": 0, "type": "rotation", "duration": 0.25, "ease": "linear", "from": 0, "to": 90 } ] } ] }
        """;

    /// <summary>
    /// Replaces the manifest that TestPackage wrote, in order to declare the sound. The wav file is
    /// only text, which is enough for loading.
    /// </summary>
    static GComponent Load(TestPackage pkg)
    {
        pkg.Write("package.json", """{ "id": "main01", "name": "Main", "images": {}, "sounds": { "click": "click.wav" } }""");
        pkg.Write("click.wav", "not played");
        pkg.Write("Popup.json", Popup);
        pkg.Write("Spinner.json", Spinner);
        Assert.NotNull(UIPackage.AddPackageFromFolder(pkg.Folder));
        return Assert.IsType<GComponent>(UIPackage.CreateObject("Main", "Popup"));
    }

    [Fact]
    public void Keyframes_apply_at_their_times_nested_transitions_and_sounds_run_and_completion_is_called_once()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        // Overrides the 0.1 s set by UITestStage; with that step the samples would miss the key
        // times.
        Time.FixedStep = Step;
        var popup = Load(pkg);
        ui.Root.AddChild(popup);
        GObject panel = popup.GetChild("panel")!, inner = popup.GetChild("inner")!, hint = popup.GetChild("hint")!;
        var sounds = new List<(string, float)>();
        // The handler is static and receives the sound instead of playing it, so the finally block
        // clears it for other tests.
        SoundPlayer.Handler = (item, volume) => sounds.Add((item.Name, volume));
        try
        {
            int completed = 0;
            var show = popup.GetTransition("show")!;
            Assert.Equal(0.625f, show.TotalDuration);
            show.Play(() => completed++);
            var frames = new List<(float Y, float Alpha, float Spin, bool Hint, int Sounds)>();
            for (int i = 0; i < 7; i++)
            {
                // Sampled before the step, so row i shows the state at i / 8 s, and row 0 what
                // Play applies at once, before any frame.
                frames.Add((panel.Y, panel.Alpha, inner.Rotation, hint.Visible, sounds.Count));
                ui.Engine.Step();
            }
            // Row 3 is 0.375 s: Y is -100 + 100 * 0.75 = -25, alpha is half way through its 0.25 s
            // tween, the spin has reached 90 and the sound has just fired. The last row shows that
            // nothing moves after the end.
            Assert.Equal(new[]
            {
                (-100f, 0f, 0f, true, 0),
                (-75f, 0f, 0f, true, 0),
                (-50f, 0f, 45f, true, 0),
                (-25f, 0.5f, 90f, true, 1),
                (0f, 1f, 90f, true, 1),
                (0f, 1f, 90f, false, 1),
                (0f, 1f, 90f, false, 1),
            }, frames);
            Assert.Equal(1, completed);
            Assert.False(show.Playing);
            Assert.Equal(("click", 0.5f), sounds.Single());
        }
        finally { SoundPlayer.Handler = null; }
    }

    [Fact]
    public void Replaying_restarts_without_the_first_callback_and_stop_applies_end_states_on_request()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        Time.FixedStep = Step;
        var popup = Load(pkg);
        ui.Root.AddChild(popup);
        var panel = popup.GetChild("panel")!;
        var show = popup.GetTransition("show")!;
        var log = new List<string>();

        show.Play(() => log.Add("first"));
        ui.Steps(2);
        show.Play(() => log.Add("second"));
        // Play puts the time 0 values in place at once; before this call the panel was at -50.
        Assert.Equal(-100f, panel.Y);
        ui.Steps(1);
        Assert.Equal(-75f, panel.Y);

        // Only 0.125 s of this run has passed, so the end values, the nested spin's 90 degrees
        // included, come from Stop and not from stepping.
        show.Stop(setToComplete: true, processCallback: true);
        Assert.Equal((0f, 1f, false), (panel.Y, panel.Alpha, popup.GetChild("hint")!.Visible));
        Assert.Equal(90f, popup.GetChild("inner")!.Rotation);
        Assert.Equal(new[] { "second" }, log);

        // Two rounds: one callback, after the second.
        show.Play(() => log.Add("twice"), 2, 0f);
        // Five steps are 0.625 s, exactly one round. The panel is back at -100 because the second
        // round begins in the same frame, and the callback has not run yet.
        ui.Steps(5);
        Assert.True(show.Playing);
        Assert.Equal(-100f, panel.Y);
        ui.Steps(5);
        Assert.False(show.Playing);
        Assert.Equal(new[] { "second", "twice" }, log);

        // Stopped without end states, it stays where it was; disposing the component stops it for good.
        show.Play(() => log.Add("never"));
        ui.Steps(1);
        show.Stop(setToComplete: false);
        Assert.Equal(-75f, panel.Y);
        show.Play(() => log.Add("never"));
        popup.Dispose();
        // Eight steps are 1 s, longer than the transition, so a run that survived Dispose would
        // have logged by now.
        ui.Steps(8);
        Assert.Equal(new[] { "second", "twice" }, log);
    }

    /// <summary>
    /// Each row pairs one broken transition with a part of the message it must give. The child "g"
    /// exists but is a graph, so the last row fails on its kind and not on a missing name.
    /// </summary>
    [Theory]
    [InlineData("""{ "items": [] }""", "a transition needs a \"name\"")]
    [InlineData("""{ "name": "t", "items": [ { "type": "wobble" } ] }""", "transition \"t\": item 0: unknown type \"wobble\"")]
    [InlineData("""{ "name": "t", "items": [ { "type": "xy", "target": "ghost", "value": [0, 0] } ] }""", "item 0: target \"ghost\" is not a child")]
    [InlineData("""{ "name": "t", "items": [ { "type": "xy", "target": "g", "duration": 1, "from": [0, 0] } ] }""", "a tween needs \"from\" and \"to\"")]
    [InlineData("""{ "name": "t", "items": [ { "type": "alpha", "value": "half" } ] }""", "a key needs a \"value\" of its type")]
    [InlineData("""{ "name": "t", "items": [ { "type": "alpha", "time": -1, "value": 1 } ] }""", "\"time\" and \"duration\" must be 0 or more")]
    [InlineData("""{ "name": "t", "items": [ { "type": "alpha", "value": 1, "ease": "wiggle" } ] }""", "unknown ease \"wiggle\"")]
    [InlineData("""{ "name": "t", "items": [ { "type": "transition", "target": "g", "value": "x" } ] }""", "target \"g\" is not a component")]
    public void A_faulty_transition_is_refused_naming_it_and_its_item(string transition, string expected)
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        pkg.Write("Bad.json", $$"""{ "width": 10, "height": 10, "children": [ { "kind": "graph", "name": "g", "rect": [0, 0, 8, 8] } ], "transitions": [ {{transition}} ] }""");
        // One faulty component makes the whole package fail to load.
        Assert.Null(UIPackage.AddPackageFromFolder(pkg.Folder));
        // Both parts must be in the same message, so the error names the component as well as the
        // fault.
        Assert.Contains(UIPackage.LastErrors, e => e.Contains("component \"Bad\"") && e.Contains(expected));
    }
}
