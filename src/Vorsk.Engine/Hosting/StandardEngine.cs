using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.ImmediateGui;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Platform;
using Vorsk.Engine.Rendering;
using Vorsk.Engine.Tweening;

namespace Vorsk.Engine.Hosting;

/// <summary>
/// Builds an engine with the engine's own subsystems installed, so hosts, tests and tools do not repeat the list:
/// tweens and the audio mixer always (the mixer on a headless device that keeps what it was given unless a device is
/// named), input when an input backend is given, rendering and the immediate-mode GUI when a render backend is given.
/// The process-wide engine state is reset first (<see cref="EngineState"/>). Subsystem assemblies (physics,
/// animation...) install themselves on the engine this returns.
/// </summary>
public static class StandardEngine
{
    /// <summary>Frames of audio a headless mixer device keeps for tests to read (half a second at 48 kHz).</summary>
    public const int HeadlessAudioCaptureFrames = 24000;

    public static EngineLoop Create(IWindow window, IRenderBackend? render = null, IInputBackend? input = null, IAudioBackend? audio = null,
        bool paceFrames = true)
    {
        EngineState.Reset();
        var engine = new EngineLoop(window) { PaceFrames = paceFrames };
        if (input is not null) InputSystem.Install(engine, input);
        TweenManager.Install(engine);
        AudioMixer.Install(engine, audio ?? new HeadlessAudioBackend(captureCapacityFrames: HeadlessAudioCaptureFrames));
        if (render is not null) InstallRendering(engine, render);
        return engine;
    }

    /// <summary>An engine on a <see cref="HeadlessWindow"/> that does not pace its frames (tests, tools, benchmarks).</summary>
    public static EngineLoop CreateHeadless(int width = 540, int height = 960, IRenderBackend? render = null, IInputBackend? input = null)
    {
        return Create(new HeadlessWindow(width, height), render, input, paceFrames: false);
    }

    /// <summary>The render pipeline over <paramref name="backend"/> and the immediate-mode GUI pass that draws over it.</summary>
    public static RenderPipeline InstallRendering(EngineLoop engine, IRenderBackend backend)
    {
        var pipeline = RenderPipeline.Install(engine, backend);
        GuiSystem.Install(engine);
        return pipeline;
    }
}
