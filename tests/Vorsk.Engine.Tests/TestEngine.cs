namespace Vorsk.Engine.Tests;

/// <summary>A headless engine that steps fixed 0.1 s frames without pacing.</summary>
public static class TestEngine
{
    public const float Step = 0.1f;

    public static Engine Create(HeadlessWindow? window = null)
    {
        var engine = new Engine(window) { PaceFrames = false };
        Time.FixedStep = Step;
        return engine;
    }

    public static void Steps(this Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step();
    }
}
