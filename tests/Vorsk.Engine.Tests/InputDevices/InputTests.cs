/*
 * Feeds scripted key, mouse and wheel states into a headless device and checks what the static
 * Input class reports after each engine step. Input samples the device during a step, so each test
 * sets the device first, steps, and then reads. Down, up, delta and touch phase values depend on
 * the difference between two successive frames, which makes the number of steps between changes
 * part of each test. The engine is created anew for each test and disposed after it.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Platform;
using System.Numerics;

namespace Vorsk.Engine.Tests.InputDevices;

[Collection("Rendering")]
public class InputTests : IDisposable
{
    readonly EngineLoop _engine;
    readonly HeadlessInputBackend _device = new();

    public InputTests()
    {
        // With pacing off, steps run without waiting for real frame time.
        _engine = StandardEngine.Create(new HeadlessWindow(), paceFrames: false);
        Time.FixedStep = 0.1f;
        InputSystem.Install(_engine, _device);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Keys_report_down_and_up_only_in_the_frame_they_change()
    {
        _device.SetKey(KeyCode.Space, true);
        _engine.Step();
        Assert.True(Vorsk.Engine.InputDevices.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Vorsk.Engine.InputDevices.Input.GetKey("space"));
        Assert.True(Vorsk.Engine.InputDevices.Input.AnyKeyDown);

        // The key is still held but nothing changed since the last frame, so the down edge is gone
        // while the held state stays.
        _engine.Step();
        Assert.False(Vorsk.Engine.InputDevices.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Vorsk.Engine.InputDevices.Input.GetKey(KeyCode.Space));

        _device.SetKey(KeyCode.Space, false);
        _engine.Step();
        Assert.True(Vorsk.Engine.InputDevices.Input.GetKeyUp(KeyCode.Space));
        Assert.False(Vorsk.Engine.InputDevices.Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void The_mouse_is_touch_zero_while_its_left_button_is_held()
    {
        _device.MousePosition = new Vector2(10, 20);
        _engine.Step();
        Assert.Equal(0, Vorsk.Engine.InputDevices.Input.TouchCount);

        var phases = new List<TouchPhase>();
        _device.SetMouseButton(0, true);
        _engine.Step();
        phases.Add(Vorsk.Engine.InputDevices.Input.GetTouch(0).Phase);
        _engine.Step();
        phases.Add(Vorsk.Engine.InputDevices.Input.GetTouch(0).Phase);
        // Moving from (10, 20) to (15, 30) gives the delta (5, 10) and turns the phase from
        // Stationary to Moved.
        _device.MousePosition = new Vector2(15, 30);
        _engine.Step();
        phases.Add(Vorsk.Engine.InputDevices.Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 10), Vorsk.Engine.InputDevices.Input.GetTouch(0).DeltaPosition);
        // The touch stays readable for the frame of the release, as Ended, and is gone one step
        // later; from then on index 0 is out of range and throws.
        _device.SetMouseButton(0, false);
        _engine.Step();
        phases.Add(Vorsk.Engine.InputDevices.Input.GetTouch(0).Phase);
        _engine.Step();

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Equal(0, Vorsk.Engine.InputDevices.Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Vorsk.Engine.InputDevices.Input.GetTouch(0));
    }

    [Fact]
    public void Mouse_axes_and_wheel_follow_movement_and_keyboard_axes_ease_towards_the_keys()
    {
        // This first step sets the position that the next frame's movement is measured from.
        _device.MousePosition = new Vector2(100, 100);
        _engine.Step();
        _device.MousePosition = new Vector2(130, 90);
        _device.Scroll(new Vector2(0, 2));
        _device.SetKey(KeyCode.D, true);
        _engine.Step();

        // The axis is a tenth of the movement in pixels: 130 - 100 = 30 gives 3, and 90 - 100 =
        // -10 gives -1.
        Assert.Equal(3f, Vorsk.Engine.InputDevices.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Vorsk.Engine.InputDevices.Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(new Vector2(0, 2), Vorsk.Engine.InputDevices.Input.MouseScrollDelta);
        Assert.Equal(1f, Vorsk.Engine.InputDevices.Input.GetAxisRaw("Horizontal"));
        // The raw axis jumps to 1 at once, while the eased one is still on its way and must grow
        // in the next frame with the key held.
        float eased = Vorsk.Engine.InputDevices.Input.GetAxis("Horizontal");
        Assert.InRange(eased, 0.01f, 0.99f);
        _engine.Step();
        Assert.True(Vorsk.Engine.InputDevices.Input.GetAxis("Horizontal") > eased);
        // The wheel delta belongs to one frame and falls back to zero when no new scroll arrives.
        Assert.Equal(Vector2.Zero, Vorsk.Engine.InputDevices.Input.MouseScrollDelta);
        Assert.Equal(0f, Vorsk.Engine.InputDevices.Input.GetAxis("No Such Axis"));
    }
}
