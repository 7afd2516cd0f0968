/*
 * Builds the engine for tests through Create and advances it with Steps, so elapsed time follows
 * from the number of frames and not from the real clock.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Platform;

namespace Vorsk.Engine.Tests;

/// <summary>A headless engine that steps fixed 0.1 s frames without pacing.</summary>
public static class TestEngine
{
    public const float Step = 0.1f;

    public static EngineLoop Create(HeadlessWindow? window = null)
    {
        var engine = StandardEngine.Create(window ?? new HeadlessWindow(), paceFrames: false);
        // Static on Time, so it is not bound to this one engine.
        Time.FixedStep = Step;
        return engine;
    }

    public static void Steps(this EngineLoop engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step();
    }
}
