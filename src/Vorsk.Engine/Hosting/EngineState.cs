using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.ImmediateGui;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Hosting;

/// <summary>
/// The engine's process-wide state, reset in this one place: time, application events and flags, layer names, the
/// log switched on, the listener's volume and pause, render and lightmap settings, global shader values and the GUI's
/// look.
/// <see cref="StandardEngine"/> resets it before it makes an engine, so an engine never inherits what the previous one
/// in the same process left behind (tests, tools, a restarted game). Where the log goes (console, handlers) is the
/// host's choice and stays as it is; <see cref="EngineLoop.Current"/> is set by the new engine itself.
/// </summary>
public static class EngineState
{
    public static void Reset()
    {
        Time.Reset();
        Application.Reset();
        Log.Enabled = true;
        Layers.Reset();
        AudioListener.ResetGlobals();
        RenderSettings.Reset();
        LightmapSettings.Reset();
        Shader.ResetGlobals();
        Gui.Reset();
    }
}
