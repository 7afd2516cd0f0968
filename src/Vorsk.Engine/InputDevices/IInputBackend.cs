using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.InputDevices;

/// <summary>
/// The device state the <see cref="Input"/> API is computed from. <see cref="Poll"/> runs once a frame at
/// <see cref="FrameStage.Input"/>; the other members report the state read by the last poll.
/// </summary>
public interface IInputBackend
{
    void Poll();

    bool IsKeyDown(KeyCode key);

    /// <summary>0 left, 1 right, 2 middle.</summary>
    bool IsMouseButtonDown(int button);

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Wheel movement since the previous poll (y: away from the user is positive).</summary>
    Vector2 ScrollDelta { get; }

    bool MousePresent { get; }

    /// <summary>Characters typed since the previous poll.</summary>
    string TypedText { get; }

    /// <summary>Real touches (not the mouse), with phases already worked out.</summary>
    IReadOnlyList<Touch> Touches { get; }
}
