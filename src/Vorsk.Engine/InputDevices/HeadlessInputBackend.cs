/*
 * Holds scripted device state in plain fields so input can be driven without hardware. Keys,
 * buttons, touches and the pointer are levels: they stay as set until changed. Scroll and typed
 * text are amounts: they collect in pending fields until Poll publishes them for one frame.
 */
using System.Numerics;

namespace Vorsk.Engine.InputDevices;

/// <summary>Input scripted by tests and tools: set keys, buttons, the pointer and touches; they apply at the next poll.</summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    readonly HashSet<KeyCode> _keys = new();
    readonly bool[] _buttons = new bool[3];
    readonly List<Touch> _touches = new();
    Vector2 _pendingScroll;
    string _pendingText = string.Empty;

    public Vector2 MousePosition { get; set; }
    public Vector2 ScrollDelta { get; private set; }
    public bool MousePresent { get; set; } = true;
    public string TypedText { get; private set; } = string.Empty;
    public IReadOnlyList<Touch> Touches => _touches;

    public void SetKey(KeyCode key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    /// <summary>
    /// Button must be 0 to 2 here, or the array access throws; IsMouseButtonDown answers false for
    /// such an index instead.
    /// </summary>
    public void SetMouseButton(int button, bool down) => _buttons[button] = down;

    public void Scroll(Vector2 delta) => _pendingScroll += delta;

    public void Type(string text) => _pendingText += text;

    /// <summary>Replaces the touches reported from the next poll on.</summary>
    public void SetTouches(params Touch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    /// <summary>
    /// Publishing then clearing reports each amount once: two Scroll calls of (0, 1) give (0, 2) at
    /// this poll and zero at the next.
    /// </summary>
    public void Poll()
    {
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        TypedText = _pendingText;
        _pendingText = string.Empty;
    }

    public bool IsKeyDown(KeyCode key) => _keys.Contains(key);

    public bool IsMouseButtonDown(int button) => (uint)button < (uint)_buttons.Length && _buttons[button];
}
