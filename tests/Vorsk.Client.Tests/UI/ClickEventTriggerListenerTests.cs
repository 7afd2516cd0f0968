/*
 * Drives ClickEventTriggerListener through a headless engine with a scripted mouse and keyboard. A
 * test changes the state of _device, _engine.Step turns it into pointer events, and the listener's
 * callbacks append to _calls, whose order and content are then compared. Time advances only by
 * steps, so delays are counted in frames; Down and Up take one frame each, which has to be added
 * to the count given to Frames.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Physics;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

/// <summary>The listener's timing, driven by scripted mouse presses on a collider in front of a camera (frames of 0.05 s).</summary>
public sealed class ClickEventTriggerListenerTests : IDisposable
{
    readonly HeadlessInputBackend _device = new();
    readonly EngineLoop _engine;
    readonly ClickEventTriggerListener _listener;
    readonly List<string> _calls = new();
    /// <summary>
    /// The ray through this point must hit the sphere of radius 1 at the origin, ten units in front
    /// of the camera; otherwise no press reaches the listener.
    /// </summary>
    readonly Vector2 _center = new(270, 480);

    public ClickEventTriggerListenerTests()
    {
        _engine = StandardEngine.CreateHeadless(input: _device);
        // The delays counted below depend on this step: 6 frames are 0.3 s, when the first long
        // press is due.
        Time.FixedStep = 0.05f;
        PhysicsWorld.Install(_engine);
        PointerEventSystem.Install(_engine);
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        camera.AddComponent<PhysicsRaycaster>();
        var target = new SceneObject("npc");
        target.AddComponent<SphereCollider>().Radius = 1f;
        _listener = ClickEventTriggerListener.Get(target.Transform);
        _device.MousePosition = _center;
    }

    public void Dispose() => _engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _engine.Step();
    }

    void Down()
    {
        _device.SetMouseButton(0, true);
        _engine.Step();
    }

    void Up()
    {
        _device.SetMouseButton(0, false);
        _engine.Step();
    }

    void Click()
    {
        Down();
        Up();
    }

    /// <summary>
    /// Which callbacks are set changes the timing, since a double-click callback makes a single
    /// click wait. Tests that need other timing set only the callbacks they want.
    /// </summary>
    void ListenToAll()
    {
        _listener.onClick = (x, y) => _calls.Add($"click {x},{y}");
        _listener.onDoubleClick = () => _calls.Add("double");
        _listener.onTouchDown = (x, y) => _calls.Add("down");
        _listener.onTouchUp = (x, y) => _calls.Add("up");
        _listener.onLongPress = n => _calls.Add($"long {n}");
        _listener.onLongPressEnd = () => _calls.Add("long end");
    }

    [Fact]
    public void With_only_a_click_callback_a_click_calls_it_at_once()
    {
        _listener.onClick = (x, y) => _calls.Add($"click {x},{y}");
        Frames(10);
        Click();
        Assert.Equal(new[] { "click 270,480" }, _calls);
    }

    [Fact]
    public void With_a_double_click_callback_one_click_waits_and_two_quick_clicks_are_one_double_click()
    {
        _listener.onClick = (x, y) => _calls.Add("click");
        _listener.onDoubleClick = () => _calls.Add("double");
        Frames(10);
        Click();
        // The click is still held back 0.1 s after the release and has been delivered by 0.2 s,
        // once no second click can join it.
        Frames(2);
        Assert.Empty(_calls);
        Frames(2);
        Assert.Equal(new[] { "click" }, _calls);

        _calls.Clear();
        Frames(10);
        // The two releases are two frames, 0.1 s, apart, which is within the double-click time.
        Click();
        Click();
        Frames(10);
        Assert.Equal(new[] { "double" }, _calls);
    }

    [Fact]
    public void A_click_early_in_the_game_is_not_the_second_half_of_a_double_click()
    {
        _listener.onClick = (x, y) => _calls.Add("click");
        _listener.onDoubleClick = () => _calls.Add("double");
        // The clock is near zero here, so a "last click" time that starts at 0 would look recent
        // and turn this into a double click.
        Click();
        Frames(6);
        Assert.Equal(new[] { "click" }, _calls);
    }

    [Fact]
    public void Holding_gives_numbered_long_presses_then_an_end_and_no_click()
    {
        ListenToAll();
        Frames(4);
        Down();
        // Held for 0.5 s, the press gives notifications at 0.3, 0.4 and 0.5 s. The release then
        // reports "up" before "long end", and no click follows.
        Frames(10);
        Up();
        Frames(6);
        Assert.Equal(new[] { "down", "long 1", "long 2", "long 3", "up", "long end" }, _calls);
        Assert.Equal(0, _listener.longPressCounter);
    }

    [Fact]
    public void With_touch_off_long_presses_still_arrive_but_nothing_else()
    {
        ListenToAll();
        _listener.onMove = (x, y) => _calls.Add("move");
        _listener.SetTouchEnable(false);
        Down();
        // 0.4 s of holding gives two long presses. The arrow key and the click that follow would
        // call onMove, onClick and the touch callbacks if touch were on.
        Frames(8);
        _device.SetKey(KeyCode.RightArrow, true);
        Up();
        Click();
        Frames(6);
        Assert.Equal(new[] { "long 1", "long 2", "long end" }, _calls);
    }

    [Fact]
    public void Navigation_moves_reach_the_listener_of_the_pressed_object()
    {
        _listener.onMove = (x, y) => _calls.Add($"move {x},{y}");
        // Navigation goes to the object pressed last, so without this click the arrow key would
        // reach nobody. Two frames of holding the key still give one move.
        Click();
        _device.SetKey(KeyCode.LeftArrow, true);
        Frames(2);
        Assert.Equal(new[] { "move -1,0" }, _calls);
    }

    [Fact]
    public void A_second_press_before_the_release_rearms_the_one_long_press_timer()
    {
        ListenToAll();
        // The handlers are called directly because a scripted mouse button can't go down twice
        // without a release. Had the first press kept a timer of its own, extra "long" entries
        // would appear by 0.55 s.
        var pointer = new PointerEventData(1);
        _listener.OnPointerDown(pointer);
        Frames(3);
        _listener.OnPointerDown(pointer);
        Frames(8);
        // One timer, re-armed by the second press 0.15 s later: notifications at 0.3 and 0.4 s after it.
        Assert.Equal(new[] { "down", "down", "long 1", "long 2" }, _calls);
    }

    [Fact]
    public void Disabling_cancels_a_pending_long_press_and_a_delayed_click()
    {
        ListenToAll();
        Frames(4);
        Down();
        Frames(6);
        Assert.Equal(new[] { "down", "long 1" }, _calls);
        // Disabled while the button is still down: the running long press ends at once with "long
        // end", and enabling again must not resume it.
        _listener.Enabled = false;
        Frames(10);
        _listener.Enabled = true;
        Frames(10);
        Assert.Equal(new[] { "down", "long 1", "long end" }, _calls);
        Assert.Equal(0, _listener.longPressCounter);

        _device.SetMouseButton(0, false);
        Frames(2);
        _calls.Clear();
        _listener.onLongPress = null;
        Click();
        // The click is still waiting for a possible second one when the listener is disabled, so
        // it must be dropped and not delivered after enabling.
        _listener.Enabled = false;
        Frames(6);
        _listener.Enabled = true;
        Frames(6);
        Assert.Equal(new[] { "down", "up" }, _calls);
    }

    [Fact]
    public void Get_returns_the_listener_already_there()
    {
        var again = ClickEventTriggerListener.Get(_listener.Transform);
        Assert.Same(_listener, again);
        // Get adds a listener only if the object has none; a second one would report each event
        // twice.
        Assert.Single(_listener.SceneObject.GetComponents<ClickEventTriggerListener>());
    }
}
