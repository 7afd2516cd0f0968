/*
 * Drives a headless scene frame by frame and checks which behaviours get their OnGui call, in what
 * order, and what the immediate-mode GUI draws or reports. Small nested behaviours act as probes:
 * one draws a label and a button and counts clicks, one logs the name of its object, one has no
 * OnGui. Each scene test builds objects, calls Step to run a frame, then reads the probe or the
 * recording backend. The last test needs no scene and checks text wrapping directly.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;
using System.Numerics;
using Vorsk.Engine.Tests.Rendering;

namespace Vorsk.Engine.Tests.ImmediateGui;

[Collection("Rendering")]
public class GuiTests
{
    sealed class Panel : Behaviour
    {
        public string Text = "";
        public Rect ButtonRect = new(10, 10, 100, 40);
        public int Clicks;

        protected override void OnGui()
        {
            Vorsk.Engine.ImmediateGui.Gui.Label(new Rect(0, 100, 300, 50), Text);
            if (Vorsk.Engine.ImmediateGui.Gui.Button(ButtonRect, "Press")) Clicks++;
        }
    }

    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so that all recorders write to one list and their relative order shows. It
        /// outlives a scene, hence the Clear before each measured frame.
        /// </summary>
        public static readonly List<string> Calls = new();
        protected override void OnGui() => Calls.Add(SceneObject.Name);
    }

    sealed class Plain : Behaviour
    {
    }

    [Fact]
    public void The_pass_follows_the_hierarchy_and_takes_in_only_active_enabled_behaviours_with_on_gui()
    {
        using var scene = new RenderTestScene(200, 100);
        Recorder.Calls.Clear();
        // Created first yet expected last: persistent objects come after the scene's own roots,
        // whatever their age.
        var late = new SceneObject("persistent");
        late.AddComponent<Recorder>();
        late.MarkPersistent();
        var b = new SceneObject("b");
        var a = new SceneObject("a");
        a.AddComponent<Plain>();
        // Created after "a" but expected before it, because a child is visited directly after its
        // parent. Creation order alone would give b, a, b.child.
        var child = new SceneObject("b.child");
        child.Transform.SetParent(b.Transform, false);
        child.AddComponent<Recorder>();
        b.AddComponent<Recorder>();
        a.AddComponent<Recorder>();
        var off = new SceneObject("off").AddComponent<Recorder>();
        off.Enabled = false;
        // Many behaviours without OnGui, which must add nothing to the calls and not disturb their
        // order.
        for (int i = 0; i < 500; i++) new SceneObject("filler" + i).AddComponent<Plain>();

        scene.Step();
        Assert.Equal(new[] { "b", "b.child", "a", "persistent" }, Recorder.Calls);

        Recorder.Calls.Clear();
        b.SetActive(false);
        off.Enabled = true;
        scene.Step();
        Assert.Equal(new[] { "a", "off", "persistent" }, Recorder.Calls);

        Recorder.Calls.Clear();
        b.SetActive(true);
        EngineObject.Destroy(a);
        scene.Step();
        // The frame in which "a" is destroyed is thrown away, so the assertion covers the frame
        // after it.
        Recorder.Calls.Clear();
        scene.Step();
        Assert.Equal(new[] { "b", "b.child", "off", "persistent" }, Recorder.Calls);
    }

    [Fact]
    public void On_gui_of_active_behaviours_draws_over_the_cameras_every_frame()
    {
        using var scene = new RenderTestScene(400, 300);
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var shown = new SceneObject("Shown").AddComponent<Panel>();
        shown.Text = "shown";
        var hidden = new SceneObject("Hidden").AddComponent<Panel>();
        hidden.Text = "hidden";
        hidden.Enabled = false;

        scene.Step();

        Assert.Contains("shown", scene.Backend.Texts);
        Assert.DoesNotContain("hidden", scene.Backend.Texts);
        var kinds = scene.Backend.Records.Select(r => r.Kind).ToList();
        // IndexOf gives -1 when no overlay was recorded, so this also fails if the GUI drew
        // nothing.
        Assert.True(kinds.LastIndexOf(DrawRecordKind.EndCamera) < kinds.IndexOf(DrawRecordKind.Overlay));
        scene.Step();
        // Passes on exactly one match, so the label must be drawn once per frame and the backend
        // must not keep the texts of the first frame.
        Assert.Single(scene.Backend.Texts, "shown");
    }

    [Fact]
    public void A_button_reports_a_click_when_the_mouse_is_released_over_it()
    {
        using var scene = new RenderTestScene(400, 300);
        var device = new HeadlessInputBackend();
        InputSystem.Install(scene.Engine, device);
        var panel = new SceneObject("Panel").AddComponent<Panel>();
        // GUI y runs down from the top; the mouse's runs up from the bottom.
        device.MousePosition = new Vector2(50, 300 - 30);

        device.SetMouseButton(0, true);
        scene.Step();
        Assert.Equal(0, panel.Clicks);
        device.SetMouseButton(0, false);
        scene.Step();
        Assert.Equal(1, panel.Clicks);

        // Mouse y 30 is GUI y 270, well below the button's 10 to 50. If the flip were missing,
        // this click would hit and the count would reach 2.
        device.MousePosition = new Vector2(50, 30);
        device.SetMouseButton(0, true);
        scene.Step();
        device.SetMouseButton(0, false);
        scene.Step();
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void Wrapping_keeps_every_line_inside_the_width_and_loses_no_text()
    {
        var font = Font.Default;
        const string text = "the quick brown fox jumps over the lazy dog\nanextraordinarilylongwordthatcannotfit";
        var wrapped = TextLayout.Wrap(font, text, 16, 120);

        // The half pixel on top of 120 absorbs rounding in the measured widths.
        foreach (var line in wrapped.Split('\n')) Assert.True(font.MeasureText(line, 16).X <= 120.5f, $"'{line}' is too wide");
        // Spaces and breaks are stripped from both sides because wrapping may swap a space for a
        // break or split a long word; the remaining characters must match in order.
        Assert.Equal(text.Replace(" ", "").Replace("\n", ""), wrapped.Replace(" ", "").Replace("\n", ""));
        Assert.Equal("short", TextLayout.Wrap(font, "short", 16, 120));
    }
}
