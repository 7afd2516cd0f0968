/*
 * Drives the pointer event system with a scripted mouse and keyboard and compares the events that
 * reach scene objects as plain strings. The constructor installs input, physics and pointer events
 * on a fresh engine, then adds a camera with a ray caster at z = -10. Tests place sphere targets
 * in front of it, change the device state and step one frame, in which the change is turned into
 * events. Recorders keep the events in order of arrival, so one comparison covers kind, order and
 * content.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Platform;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Physics.Tests;

/// <summary>Pointer events from scripted mouse input through a camera's physics ray caster.</summary>
public class PointerEventTests : IDisposable
{
    readonly EngineLoop _engine;
    readonly HeadlessInputBackend _device = new();
    readonly PointerEventSystem _events;
    readonly PhysicsRaycaster _raycaster;
    /// <summary>
    /// The screen point whose ray meets targets on the camera's axis, such as one at the origin.
    /// </summary>
    readonly Vector2 _center = new(270, 480);

    public PointerEventTests()
    {
        _engine = new EngineLoop(new HeadlessWindow()) { PaceFrames = false };
        Time.FixedStep = 0.1f;
        InputSystem.Install(_engine, _device);
        PhysicsWorld.Install(_engine);
        _events = PointerEventSystem.Install(_engine);
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        _raycaster = camera.AddComponent<PhysicsRaycaster>();
    }

    public void Dispose()
    {
        // The filter is static and outlives the engine, so a hit test left in it would swallow
        // presses in later tests.
        PointerFilter.Reset();
        _engine.Dispose();
    }

    /// <summary>
    /// Click counts and move vectors are written into the strings, so a wrong value fails the
    /// comparison just as a missing event does.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IMoveHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.Position.X},{e.Position.Y}");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click {e.ClickCount}");
        public void OnMove(AxisEventData e) => Events.Add($"move {e.MoveVector.X},{e.MoveVector.Y}");
    }

    sealed class Claimer(Func<PointerEventData, bool> claims) : IPointerClaimer
    {
        /// <summary>
        /// Counts the questions, which shows when the event system consults a claimer and not only
        /// what follows from its answer.
        /// </summary>
        public int Asked;
        public bool ClaimPointer(PointerEventData eventData) { Asked++; return claims(eventData); }
    }

    /// <summary>
    /// With onParent the collider stays on the child and the recorder sits on its parent, so an
    /// event reaches it only by climbing the hierarchy.
    /// </summary>
    Recorder Target(Vector3 position, int layer = 0, bool onParent = false)
    {
        var go = new SceneObject("target") { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = 1f;
        if (!onParent) return go.AddComponent<Recorder>();
        var parent = new SceneObject("parent");
        go.Transform.SetParent(parent.Transform, true);
        return parent.AddComponent<Recorder>();
    }

    /// <summary>
    /// Position and button are both set before the step, so the frame sees the press at the new
    /// place.
    /// </summary>
    void Press(Vector2 at)
    {
        _device.MousePosition = at;
        _device.SetMouseButton(0, true);
        _engine.Step();
    }

    void Release(Vector2 at)
    {
        _device.MousePosition = at;
        _device.SetMouseButton(0, false);
        _engine.Step();
    }

    [Fact]
    public void A_press_and_release_on_an_object_is_down_up_and_click()
    {
        var recorder = Target(Vector3.Zero);
        Press(_center);
        Release(_center);
        Assert.Equal(new[] { "down 270,480", "up", "click 1" }, recorder.Events);
    }

    [Fact]
    public void Releasing_elsewhere_is_an_up_without_a_click()
    {
        var recorder = Target(Vector3.Zero);
        Press(_center);
        // The point (10, 10) is far off the sphere, so the release has no object under it; the
        // pressed object still gets its up.
        Release(new Vector2(10, 10));
        Assert.Equal(new[] { "down 270,480", "up" }, recorder.Events);
    }

    [Fact]
    public void Events_go_to_the_first_handler_up_the_parents()
    {
        var recorder = Target(Vector3.Zero, onParent: true);
        Press(_center);
        Release(_center);
        // Down, up and click make three, all received by the parent although the ray hits the
        // child.
        Assert.Equal(3, recorder.Events.Count);
    }

    [Fact]
    public void The_event_mask_and_a_claimer_keep_presses_from_the_scene()
    {
        var recorder = Target(Vector3.Zero, layer: 8);
        // Clears only bit 8, the target's layer, so the ray caster passes over it.
        _raycaster.EventMask = ~(1 << 8);
        Press(_center);
        Release(_center);
        Assert.Empty(recorder.Events);

        _raycaster.EventMask = -1;
        // The press at y = 480 lies above the limit of 400, so it is claimed.
        var ui = new Claimer(e => e.Position.Y > 400);
        _events.AddClaimer(ui);
        Press(_center);
        Release(_center);
        Assert.Empty(recorder.Events);
        // One question for a press and a release: the release of a claimed press is not offered
        // again.
        Assert.Equal(1, ui.Asked);

        _events.RemoveClaimer(ui);
        Press(_center);
        Release(_center);
        Assert.Equal(3, recorder.Events.Count);
    }

    [Fact]
    public void A_press_over_the_ui_layer_does_not_reach_the_object_behind_it()
    {
        var recorder = Target(Vector3.Zero);
        // The UI toolkit installs this hit test: here a button covers the upper half of the screen.
        PointerFilter.UIHitTest = p => p.Y > 400;
        Press(_center);
        Release(_center);
        Assert.Empty(recorder.Events);
        PointerFilter.Reset();
        Press(_center);
        Release(_center);
        Assert.Equal(3, recorder.Events.Count);
    }

    [Fact]
    public void Nearer_objects_hide_farther_ones_and_quick_presses_count_clicks()
    {
        // Seen from z = -10 this target is 15 m away and the other 10 m, both on the same ray.
        var far = Target(new Vector3(0, 0, 5));
        var near = Target(Vector3.Zero);
        Press(_center);
        Release(_center);
        Press(_center);
        Release(_center);
        Assert.Empty(far.Events);
        // No time is let pass between the two presses, so the second continues the count and gives
        // click 2.
        Assert.Equal(new[] { "down 270,480", "up", "click 1", "down 270,480", "up", "click 2" }, near.Events);
    }

    [Fact]
    public void Navigation_moves_go_to_the_last_pressed_object_when_the_direction_changes()
    {
        var recorder = Target(Vector3.Zero);
        _device.SetKey(KeyCode.RightArrow, true);
        _engine.Step();
        // Nothing has been pressed yet, so the move has no object to go to.
        Assert.Empty(recorder.Events);
        // The key has to be let go here, or pressing it again later would not be a change of
        // direction.
        _device.SetKey(KeyCode.RightArrow, false);
        _engine.Step();
        Press(_center);
        Release(_center);
        // Drops the down, up and click of the selecting press, leaving only moves to compare.
        recorder.Events.Clear();
        _device.SetKey(KeyCode.RightArrow, true);
        _engine.Step();
        // The second frame with the same key held must add no event.
        _engine.Step();
        // The right arrow is still down, so the direction changes from (1, 0) to (1, 1), and the
        // diagonal is not scaled to length 1.
        _device.SetKey(KeyCode.UpArrow, true);
        _engine.Step();
        Assert.Equal(new[] { "move 1,0", "move 1,1" }, recorder.Events);
    }
}
