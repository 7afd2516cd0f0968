namespace Vorsk.UI;

/// <summary>The input behind a toolkit event: stage position (pixels, y down), touch id, clicks, key, typed character, wheel.</summary>
public sealed class InputEvent
{
    /// <summary>Stage x of the event, pixels.</summary>
    public float X { get; internal set; }

    /// <summary>Stage y of the event, pixels (y down).</summary>
    public float Y { get; internal set; }

    /// <summary>Stage position of the event.</summary>
    public System.Numerics.Vector2 Position => new(X, Y);

    /// <summary>The finger: 0 for the mouse and the first touch.</summary>
    public int TouchId { get; internal set; }

    /// <summary>Clicks in a row on the same object: 2 for a double click.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>True for the second click of a double click.</summary>
    public bool IsDoubleClick => ClickCount > 1;

    /// <summary>Mouse button: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }

    /// <summary>The key of a key event.</summary>
    public Vorsk.Engine.InputDevices.KeyCode KeyCode { get; internal set; }

    /// <summary>A typed character for key events, 0 for none.</summary>
    public char Character { get; internal set; }

    /// <summary>Wheel steps this frame (positive: towards the user).</summary>
    public float MouseWheelDelta { get; internal set; }

    /// <summary>A Ctrl key was held.</summary>
    public bool Ctrl { get; internal set; }

    /// <summary>A Shift key was held.</summary>
    public bool Shift { get; internal set; }

    internal void CopyFrom(InputEvent other)
    {
        X = other.X;
        Y = other.Y;
        TouchId = other.TouchId;
        ClickCount = other.ClickCount;
        Button = other.Button;
        KeyCode = other.KeyCode;
        Character = other.Character;
        MouseWheelDelta = other.MouseWheelDelta;
        Ctrl = other.Ctrl;
        Shift = other.Shift;
    }
}
