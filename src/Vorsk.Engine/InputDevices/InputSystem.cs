/*
 * Turns the polled levels of an input backend into per-frame input: edges, deltas, smoothed axes
 * and touches. Install registers the system with the engine and points the static Input class at
 * it. Step then does the work in a fixed order: it polls, saves the last frame's keys and buttons,
 * reads the new ones, and derives the pointer, axes and touches from them. The query methods only
 * compare those stored arrays, so their answers stay the same until the next Step.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using System.Numerics;

namespace Vorsk.Engine.InputDevices;

/// <summary>
/// Reads the <see cref="IInputBackend"/> once a frame (at <see cref="FrameStage.Input"/>) and keeps what the
/// <see cref="Input"/> API reports: key and button edges, pointer movement, axes, and touches, where the mouse
/// counts as touch 0 while its left button is held (and in the frame it is released) unless the device has real touches.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    /// <summary>
    /// Key codes index the state arrays directly, so only codes 1 to 511 are tracked; Step skips
    /// others and Slot maps them to null, which reads as not pressed.
    /// </summary>
    const int KeySlots = 512;
    const float AxisSensitivity = 3f;
    const float AxisGravity = 3f;
    const float MouseSensitivity = 0.1f;
    static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    readonly bool[] _keys = new bool[KeySlots];
    readonly bool[] _previousKeys = new bool[KeySlots];
    readonly bool[] _buttons = new bool[3];
    readonly bool[] _previousButtons = new bool[3];
    readonly List<Touch> _touches = new(4);
    Vector2 _mousePosition;
    Vector2 _previousMousePosition;
    bool _hasMousePosition;
    float _horizontal, _vertical;

    public InputSystem(IInputBackend backend) => Backend = backend;

    public IInputBackend Backend { get; }

    /// <summary>Makes the input system, adds it to the engine's frame and makes it the one <see cref="Input"/> reads.</summary>
    public static InputSystem Install(EngineLoop engine, IInputBackend backend)
    {
        var system = new InputSystem(backend);
        engine.AddSystem(FrameStage.Input, system);
        // Input keeps one system at a time, so this replaces an earlier one, and it answers only
        // while this engine is EngineLoop.Current.
        Input.Use(system, engine);
        return system;
    }

    public bool MouseAsTouch { get; set; } = true;

    public Vector2 MousePosition => _mousePosition;
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = string.Empty;
    public bool AnyKey { get; private set; }
    public bool AnyKeyDown { get; private set; }
    /// <summary>
    /// The same list is cleared and refilled by each Step, so a caller that needs touches beyond
    /// the frame must copy them.
    /// </summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public void Step(EngineLoop engine)
    {
        Backend.Poll();
        // The copy must come before the new reads: edges are the difference between the two
        // arrays, and copying afterwards would make them equal and lose every press and release.
        Array.Copy(_keys, _previousKeys, KeySlots);
        Array.Copy(_buttons, _previousButtons, _buttons.Length);
        bool any = false, anyDown = false;
        foreach (var key in AllKeys)
        {
            int slot = (int)key;
            if (slot <= 0 || slot >= KeySlots) continue;
            bool down = Backend.IsKeyDown(key);
            _keys[slot] = down;
            any |= down;
            anyDown |= down && !_previousKeys[slot];
        }
        for (int b = 0; b < _buttons.Length; b++)
        {
            _buttons[b] = Backend.IsMouseButtonDown(b);
            any |= _buttons[b];
            anyDown |= _buttons[b] && !_previousButtons[b];
        }
        AnyKey = any;
        AnyKeyDown = anyDown;

        // On the first step the previous position is taken from the backend too, so MouseDelta
        // starts at zero instead of jumping from the origin to the pointer.
        _previousMousePosition = _hasMousePosition ? _mousePosition : Backend.MousePosition;
        _mousePosition = Backend.MousePosition;
        _hasMousePosition = true;
        MouseDelta = _mousePosition - _previousMousePosition;
        ScrollDelta = Backend.ScrollDelta;
        TypedText = Backend.TypedText;

        // Unscaled time keeps the axes moving when game time is slowed or paused. A frame with no
        // elapsed time counts as 1/60 s, which moves an axis by up to 3 / 60 = 0.05.
        float dt = Time.UnscaledDeltaTime > 0 ? Time.UnscaledDeltaTime : 1f / 60f;
        _horizontal = StepAxis(_horizontal, RawAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow), dt);
        _vertical = StepAxis(_vertical, RawAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow), dt);

        UpdateTouches();
    }

    /// <summary>
    /// Relies on the buttons and MouseDelta that Step has already updated. Any real touch
    /// suppresses the mouse touch, so the two are not mixed in one frame.
    /// </summary>
    void UpdateTouches()
    {
        _touches.Clear();
        var real = Backend.Touches;
        if (real.Count > 0 || !MouseAsTouch)
        {
            for (int i = 0; i < real.Count; i++) _touches.Add(real[i]);
            return;
        }
        bool now = _buttons[0], before = _previousButtons[0];
        if (!now && !before) return;
        // A click held for three frames without moving gives Began, Stationary, Stationary, then
        // Ended in the release frame; the frame after that has no touch, because both flags are
        // false.
        TouchPhase phase = now && !before ? TouchPhase.Began
            : !now ? TouchPhase.Ended
            : MouseDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        _touches.Add(new Touch
        {
            FingerId = 0,
            Position = _mousePosition,
            DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : MouseDelta,
            DeltaTime = Time.UnscaledDeltaTime,
            TapCount = 1,
            Phase = phase,
        });
    }

    /// <summary>
    /// Either key of a pair counts once, and opposite directions cancel: D with the right arrow
    /// gives 1, D with A gives 0.
    /// </summary>
    float RawAxis(KeyCode positive, KeyCode positiveAlt, KeyCode negative, KeyCode negativeAlt)
    {
        float v = 0f;
        if (_keys[(int)positive] || _keys[(int)positiveAlt]) v += 1f;
        if (_keys[(int)negative] || _keys[(int)negativeAlt]) v -= 1f;
        return v;
    }

    /// <summary>
    /// Moves the smoothed value towards the raw one at 3 units per second, so a full press takes
    /// about a third of a second. With dt 0.1, a current of 0.6 and a target of -1, the value drops
    /// to 0 and then moves to -0.3 in the same step.
    /// </summary>
    static float StepAxis(float current, float target, float dt)
    {
        if (target == 0f) return MathUtil.MoveTowards(current, 0f, AxisGravity * dt);
        // Pressing the other way snaps through zero first.
        if (MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f;
        return MathUtil.MoveTowards(current, target, AxisSensitivity * dt);
    }

    public bool GetKey(KeyCode key) => Slot(key) is int s && _keys[s];
    /// <summary>
    /// Compares two polled frames, so a key pressed and released between two steps gives no edge.
    /// </summary>
    public bool GetKeyDown(KeyCode key) => Slot(key) is int s && _keys[s] && !_previousKeys[s];
    public bool GetKeyUp(KeyCode key) => Slot(key) is int s && !_keys[s] && _previousKeys[s];

    /// <summary>
    /// The unsigned cast turns a negative index into a large number, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    public bool GetMouseButton(int button) => (uint)button < 3u && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3u && _buttons[button] && !_previousButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3u && !_buttons[button] && _previousButtons[button];

    /// <summary>
    /// "Horizontal" and "Vertical" (A/D, W/S and arrows, smoothed), "Mouse X" and "Mouse Y" (pointer movement × 0.1),
    /// "Mouse ScrollWheel" (wheel × 0.1). Unknown names read 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => GetAxisRaw(name),
    };

    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => RawAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => RawAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        "Mouse X" => MouseDelta.X * MouseSensitivity,
        "Mouse Y" => MouseDelta.Y * MouseSensitivity,
        "Mouse ScrollWheel" => ScrollDelta.Y * MouseSensitivity,
        _ => 0f,
    };

    static int? Slot(KeyCode key) => (int)key is > 0 and < KeySlots ? (int)key : null;
}
