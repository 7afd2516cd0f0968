using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.InputDevices;

/// <summary>
/// Keys, mouse, touches and axes of the current frame. Reads the <see cref="InputSystem"/> installed in the current
/// engine; with none installed every query reports nothing pressed. Positions are pixels, origin bottom-left.
/// </summary>
public static class Input
{
    static InputSystem? _system;
    static EngineLoop? _engine;

    internal static void Use(InputSystem system, EngineLoop engine)
    {
        _system = system;
        _engine = engine;
    }

    static InputSystem? System => _system is not null && ReferenceEquals(_engine, EngineLoop.Current) ? _system : null;

    public static bool GetKey(KeyCode key) => System?.GetKey(key) ?? false;
    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => System?.GetKeyDown(key) ?? false;
    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => System?.GetKeyUp(key) ?? false;

    /// <summary>Key by name ("a", "space", "escape", "left shift"…), case-insensitive; unknown names read false.</summary>
    public static bool GetKey(string name) => KeyByName(name) is { } key && GetKey(key);
    public static bool GetKeyDown(string name) => KeyByName(name) is { } key && GetKeyDown(key);
    public static bool GetKeyUp(string name) => KeyByName(name) is { } key && GetKeyUp(key);

    /// <summary>True while the mouse button is held (0 left, 1 right, 2 middle).</summary>
    public static bool GetMouseButton(int button) => System?.GetMouseButton(button) ?? false;
    /// <summary>True in the frame the mouse button went down.</summary>
    public static bool GetMouseButtonDown(int button) => System?.GetMouseButtonDown(button) ?? false;
    /// <summary>True in the frame the mouse button was released.</summary>
    public static bool GetMouseButtonUp(int button) => System?.GetMouseButtonUp(button) ?? false;

    /// <summary>The mouse position in pixels, origin bottom-left.</summary>
    public static Vector3 MousePosition => System is { } s ? new Vector3(s.MousePosition, 0f) : Vector3.Zero;

    /// <summary>How far the scroll wheel moved this frame.</summary>
    public static Vector2 MouseScrollDelta => System?.ScrollDelta ?? Vector2.Zero;

    /// <summary>True when a mouse is connected.</summary>
    public static bool MousePresent => System?.Backend.MousePresent ?? false;

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool AnyKey => System?.AnyKey ?? false;

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool AnyKeyDown => System?.AnyKeyDown ?? false;

    /// <summary>The text typed this frame.</summary>
    public static string InputString => System?.TypedText ?? string.Empty;

    /// <summary>Number of touches this frame.</summary>
    public static int TouchCount => System?.Touches.Count ?? 0;

    /// <summary>True when the device has a touch screen.</summary>
    public static bool TouchSupported => true;

    /// <summary>The touch with the given index this frame (0..TouchCount - 1).</summary>
    public static Touch GetTouch(int index)
    {
        var touches = System?.Touches;
        if (touches is null || (uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "No touch with that index this frame.");
        return touches[index];
    }

    /// <summary>The value of a named virtual axis ("Horizontal", "Vertical", ...), smoothed, -1..1.</summary>
    public static float GetAxis(string name) => System?.GetAxis(name) ?? 0f;

    /// <summary>The value of a named virtual axis without smoothing: -1, 0 or 1 for keys.</summary>
    public static float GetAxisRaw(string name) => System?.GetAxisRaw(name) ?? 0f;

    static KeyCode? KeyByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Length == 1)
        {
            char c = char.ToLowerInvariant(name[0]);
            if (c is >= 'a' and <= 'z' || c is >= '0' and <= '9') return c <= '9' ? KeyCode.Alpha0 + (c - '0') : (KeyCode)c;
        }
        return name.ToLowerInvariant() switch
        {
            "space" => KeyCode.Space,
            "escape" => KeyCode.Escape,
            "return" or "enter" => KeyCode.Return,
            "tab" => KeyCode.Tab,
            "backspace" => KeyCode.Backspace,
            "delete" => KeyCode.Delete,
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            "left shift" => KeyCode.LeftShift,
            "right shift" => KeyCode.RightShift,
            "left ctrl" => KeyCode.LeftControl,
            "right ctrl" => KeyCode.RightControl,
            "left alt" => KeyCode.LeftAlt,
            "right alt" => KeyCode.RightAlt,
            _ => Enum.TryParse<KeyCode>(name, true, out var k) ? k : null,
        };
    }
}
