using System.Numerics;

namespace Vorsk.Engine.InputDevices;

/// <summary>
/// A device's input with scripted input laid over it: keys and buttons count as down when either side holds
/// them, typed text and wheel movement add up, and once the pointer has been placed by script it stays where
/// the script put it. Scripted changes apply at the next poll, like a device's own.
/// </summary>
public sealed class OverlayInputBackend : IInputBackend
{
    readonly IInputBackend _device;
    readonly HashSet<KeyCode> _keys = new();
    readonly bool[] _buttons = new bool[3];
    Vector2? _pointer;
    Vector2 _pendingScroll;
    string _pendingText = string.Empty;
    Vector2 _scroll;
    string _text = string.Empty;

    public OverlayInputBackend(IInputBackend device) => _device = device;

    /// <summary>The device whose input is passed through.</summary>
    public IInputBackend Device => _device;

    public Vector2 MousePosition => _pointer ?? _device.MousePosition;

    public Vector2 ScrollDelta => _device.ScrollDelta + _scroll;

    public bool MousePresent => _pointer is not null || _device.MousePresent;

    public string TypedText => _text.Length == 0 ? _device.TypedText : _device.TypedText + _text;

    public IReadOnlyList<Touch> Touches => _device.Touches;

    /// <summary>Places the pointer, in pixels with the origin at the bottom left.</summary>
    public void MovePointer(Vector2 position) => _pointer = position;

    /// <summary>Gives the pointer back to the device.</summary>
    public void ReleasePointer() => _pointer = null;

    public void SetKey(KeyCode key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    /// <summary>0 left, 1 right, 2 middle; other numbers are ignored.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < (uint)_buttons.Length) _buttons[button] = down;
    }

    public void Scroll(Vector2 delta) => _pendingScroll += delta;

    public void Type(string text) => _pendingText += text;

    public void Poll()
    {
        _device.Poll();
        _scroll = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        _text = _pendingText;
        _pendingText = string.Empty;
    }

    public bool IsKeyDown(KeyCode key) => _keys.Contains(key) || _device.IsKeyDown(key);

    public bool IsMouseButtonDown(int button) =>
        ((uint)button < (uint)_buttons.Length && _buttons[button]) || _device.IsMouseButtonDown(button);
}
