/*
 * Turns raylib's polled keyboard and mouse state into a snapshot for the engine's input system.
 * Poll rebuilds the set of held keys, the pointer position, the wheel movement and the typed text,
 * and key queries and the properties answer from that snapshot until the next Poll. Mouse buttons
 * are the exception: they are asked of raylib at the moment of the call. The key table that Poll
 * walks is built once, when the type is initialised.
 */
using Vorsk.Engine.InputDevices;
using System.Numerics;
using Raylib_cs;

namespace Vorsk.Engine.Desktop;

/// <summary>Keyboard, mouse buttons, pointer and wheel from raylib. The mouse becomes touch 0 in the engine's input system.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    static readonly (KeyCode Ours, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    readonly HashSet<KeyCode> _down = new();
    readonly System.Text.StringBuilder _typed = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public bool MousePresent => true;
    public string TypedText { get; private set; } = string.Empty;
    public IReadOnlyList<Touch> Touches => Array.Empty<Touch>();

    public void Poll()
    {
        _down.Clear();
        // A key missing from the table is never added, so IsKeyDown answers false for it even
        // while it is held.
        foreach (var (ours, key) in KeyMap)
            if (Raylib.IsKeyDown(key)) _down.Add(ours);
        var p = Raylib.GetMousePosition();
        // Raylib measures from the top-left; the engine's screen space starts at the bottom-left.
        MousePosition = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        ScrollDelta = Raylib.GetMouseWheelMoveV();
        // Each call takes one code point off raylib's queue and 0 means the queue is empty, so the
        // loop below drains it. Without a first character the text is emptied at once, or the last
        // typed text would be reported again.
        int c = Raylib.GetCharPressed();
        if (c == 0)
        {
            TypedText = string.Empty;
            return;
        }
        _typed.Clear();
        while (c != 0)
        {
            // A code point above U+FFFF becomes two UTF-16 units (U+1F600 gives a surrogate pair),
            // so TypedText can be longer than the number of characters typed.
            _typed.Append(char.ConvertFromUtf32(c));
            c = Raylib.GetCharPressed();
        }
        TypedText = _typed.ToString();
    }

    public bool IsKeyDown(KeyCode key) => _down.Contains(key);

    public bool IsMouseButtonDown(int button) => button switch
    {
        0 => Raylib.IsMouseButtonDown(MouseButton.Left),
        1 => Raylib.IsMouseButtonDown(MouseButton.Right),
        2 => Raylib.IsMouseButtonDown(MouseButton.Middle),
        _ => false,
    };

    static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        // The offsets rely on both enums numbering these keys consecutively: i = 2 pairs KeyCode.C
        // with KeyboardKey.C. The digit, keypad and function-key loops rest on the same rule.
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.Pause, KeyboardKey.Pause),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return map.ToArray();
    }
}
