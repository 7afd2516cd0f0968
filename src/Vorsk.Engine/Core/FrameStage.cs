namespace Vorsk.Engine.Core;

/// <summary>Places in the frame where engine subsystems are stepped (see <see cref="EngineLoop.Step"/>).</summary>
public enum FrameStage
{
    /// <summary>After platform events and input, before time advances.</summary>
    Input,
    /// <summary>After routines, finished asynchronous operations and tweens.</summary>
    AfterRoutines,
    /// <summary>After every LateUpdate: animation and timeline evaluation.</summary>
    Evaluate,
    /// <summary>Rendering: cameras by depth, image effects, post-render, the UI stage.</summary>
    Render,
    /// <summary>Immediate-mode GUI passes.</summary>
    Gui,
    /// <summary>After the GUI passes, before the window shows the frame: the renderer finishes its frame.</summary>
    AfterGui,
    /// <summary>End of frame, before destroyed objects are removed.</summary>
    EndOfFrame,
}
