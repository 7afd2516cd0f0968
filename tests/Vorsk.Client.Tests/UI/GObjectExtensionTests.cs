/*
 * Exercises the extension methods that scripts call on UI objects: path lookup, callbacks that
 * replace one another, centring, coordinate conversion and colour. The tests build small object
 * trees in code, and those that need touches or a stage hang them under the rig's root and press,
 * move and release through the rig. xUnit constructs the class anew for each test case, so no case
 * sees the objects or listeners of another, and Dispose takes the rig down afterwards.
 */
using Vorsk.Engine.Rendering;
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

public sealed class GObjectExtensionTests : IDisposable
{
    readonly UIRig _rig = new();

    public void Dispose() => _rig.Dispose();

    static GComponent Tree()
    {
        // root > a > b > c, and a leaf "text" under root.
        var root = new GComponent { Name = "root" };
        GComponent parent = root;
        foreach (var name in new[] { "a", "b", "c" })
        {
            var child = new GComponent { Name = name };
            parent.AddChild(child);
            // Stepping down after each add is what nests the three; without it a, b and c would be
            // siblings and the path a/b/c would find nothing.
            parent = child;
        }
        root.AddChild(new GTextField { Name = "text" });
        return root;
    }

    /// <summary>
    /// A segment that matches no child ends the walk with null, not an exception. The empty segment
    /// in "a//c" counts as a name nobody has, so it is not skipped on the way to c.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b/c", "c")]
    [InlineData("a//c", null)]
    [InlineData("a/x/c", null)]
    [InlineData("text", "text")]
    public void GetChild_walks_a_path_child_by_child(string path, string? found) =>
        Assert.Equal(found, GObjectExtension.GetChild(Tree(), path)?.Name);

    /// <summary>
    /// Null means a child was missing, while an exception means the walk still had a name to look
    /// up on an object that cannot hold children. "x" starts on the text field itself; "text/x"
    /// starts at the root and arrives at the text field with x left over.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("text/x")]
    public void GetChild_on_something_that_is_not_a_component_is_an_error(string path)
    {
        var tree = Tree();
        GObject start = path.Contains('/') ? tree : tree.GetChild("text")!;
        var e = Assert.Throws<InvalidOperationException>(() => GObjectExtension.GetChild(start, path));
        Assert.Contains("not a component", e.Message);
    }

    [Fact]
    public void A_second_registration_replaces_the_first_while_the_toolkits_own_listeners_stay()
    {
        var box = new GGraph();
        box.DrawRect(100, 100, 0, Color.Black, Color.White);
        _rig.Root.AddChild(box);
        var calls = new List<string>();
        int own = 0;
        box.OnClick.Add(_ => own++);
        // Never expected to run: the registration below takes its place, so "first" must not show
        // up in the calls.
        box.AddClickCallBack((x, y, dbl, id) => calls.Add("first"));
        box.AddClickCallBack((x, y, dbl, id) => calls.Add($"second {x} {y} {dbl} {id}"));
        _rig.Click(10, 20);
        Assert.Equal(["second 10 20 False 0"], calls);
        // The listener added straight to OnClick is outside what a callback registration replaces,
        // so it counts one click here and a second one after the capture registration.
        Assert.Equal(1, own);

        // A capture registration on the same event replaces the normal one too.
        calls.Clear();
        // Returning false lets the click travel on, which is why the box's own listener still
        // reaches 2.
        box.AddClickCaptureCallBack((x, y, dbl, id) => { calls.Add("capture"); return false; });
        _rig.Click(10, 20);
        Assert.Equal(["capture"], calls);
        Assert.Equal(2, own);

        // A gesture listening on touch begin keeps working after a script sets its touch-begin callback.
        int held = 0;
        box.SetLongClickLinkCallBack((x, y, dbl, id) => held++, 0.25f);
        box.SetTouchBeginCallBack((x, y, dbl, id) => calls.Add("begin"));
        _rig.Press(10, 20);
        // The finger stays down for these steps so that the hold outlasts the 0.25 given to the
        // long click; releasing straight away would leave held at 0.
        _rig.Steps(5);
        _rig.Release(10, 20);
        Assert.Equal(1, held);
        Assert.Contains("begin", calls);
    }

    [Fact]
    public void A_capture_callback_that_returns_true_stops_the_event_before_the_object_under_it()
    {
        var panel = new GComponent();
        panel.SetSize(300, 300);
        _rig.Root.AddChild(panel);
        var button = new GGraph();
        button.DrawRect(100, 100, 0, Color.Black, Color.White);
        panel.AddChild(button);
        var calls = new List<string>();
        button.AddClickCallBack((x, y, dbl, id) => calls.Add("button"));
        // The lambda captures the variable and not its value, so setting it to false later changes
        // what the registered callback returns without registering again.
        bool stop = true;
        panel.AddClickCaptureCallBack((x, y, dbl, id) => { calls.Add("panel"); return stop; });
        _rig.Click(50, 50);
        // Capture runs from the outer object inwards, so the panel is asked first, and its true
        // keeps the click from the button. With false, the second click gives panel and then
        // button.
        Assert.Equal(["panel"], calls);
        stop = false;
        _rig.Click(50, 50);
        Assert.Equal(["panel", "panel", "button"], calls);
    }

    [Fact]
    public void A_touch_begin_callback_keeps_the_finger_when_it_leaves_the_object()
    {
        var box = new GGraph();
        box.DrawRect(100, 100, 0, Color.Black, Color.White);
        _rig.Root.AddChild(box);
        var moves = new List<float>();
        // The empty body is deliberate: having a touch-begin callback is what holds the finger for
        // the box. The box ends at x = 100, yet the move and the release at x = 400 must still
        // reach it.
        box.SetTouchBeginCallBack((x, y, dbl, id) => { });
        box.SetTouchMoveCallBack((x, y, dbl, id) => moves.Add(x));
        // The sign tells the two events apart in one list: 400 comes from the move, -400 from the
        // end.
        box.SetTouchEndCallBack((x, y, dbl, id) => moves.Add(-x));
        _rig.Press(50, 50);
        _rig.MoveTo(400, 50);
        _rig.Release(400, 50);
        Assert.Equal([400f, -400f], moves);
    }

    /// <summary>
    /// The centred axis is half of the room left over: (720 - 120) / 2 = 300 across and (1280 -
    /// 100) / 2 = 590 down. The other axis is set to the argument.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 300f, 0f)]
    [InlineData(false, 20, 300f, 20f)]
    [InlineData(true, 0, 0f, 590f)]
    [InlineData(true, 15, 15f, 590f)]
    public void Centring_puts_the_other_coordinate_where_asked(bool vertical, int other, float x, float y)
    {
        var parent = new GComponent();
        parent.SetSize(720, 1280);
        var box = new GGraph();
        box.SetSize(120, 100);
        // Starting away from zero shows that an argument of 0 is written too; otherwise the old 7
        // or 9 would remain.
        box.SetXY(7, 9);
        parent.AddChild(box);
        if (vertical) box.CenterY(other);
        else box.CenterX(other);
        Assert.Equal((x, y), (box.X, box.Y));
    }

    [Fact]
    public void Screen_positions_have_their_origin_at_the_bottom_left()
    {
        var full = new GGraph();
        full.SetSize(720, 1280);
        _rig.Root.AddChild(full);
        full.ToScreenPos(0, 0, out var sx, out var sy);
        // UI coordinates grow downwards and screen coordinates upwards, so the object's top edge
        // at y = 0 comes out as the full height of 1280.
        Assert.Equal((0f, 1280f), (sx, sy));
        full.SetXY(10, 20);
        // Global positions keep the UI's downward y: the local point (5, 5) in an object at (10,
        // 20) gives (15, 25), and ToLocalPos must lead back to (5, 5).
        full.ToGlobalPos(5, 5, out var gx, out var gy);
        full.ToLocalPos(gx, gy, out var lx, out var ly);
        Assert.Equal((15f, 25f, 5f, 5f), (gx, gy, lx, ly));
    }

    [Fact]
    public void Colours_go_to_objects_that_have_one_as_0_to_255_channels()
    {
        var text = new GTextField();
        text.SetColor(255, 0, 51, 255);
        Assert.Equal(new Color32(255, 0, 51, 255), (Color32)text.Color);
        var com = new GComponent();
        com.SetColor(1, 2, 3, 4);
        // A plain component has no colour to set, so the call passes without effect; even the 4
        // given for alpha leaves its opacity at 1.
        Assert.Equal(1f, com.Alpha);
    }
}
