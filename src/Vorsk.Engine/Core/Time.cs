using System.Diagnostics;

namespace Vorsk.Engine.Core;

/// <summary>Frame clock. Written by <see cref="EngineLoop.Step"/> once per frame, read by everyone.</summary>
public static class Time
{
    static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>Seconds of real time since start-up; advances continuously, also inside a frame.</summary>
    public static float RealtimeSinceStartup => (float)Clock.Elapsed.TotalSeconds;

    /// <summary>Real time since start-up in double precision.</summary>
    public static double RealtimeSinceStartupAsDouble => Clock.Elapsed.TotalSeconds;

    /// <summary>Game time at the start of this frame: the sum of every frame's <see cref="DeltaTime"/>.</summary>
    public static float GameTime => (float)GameTimeAsDouble;

    /// <summary>Game time in double precision (a float loses milliseconds after a few hours).</summary>
    public static double GameTimeAsDouble { get; private set; }

    /// <summary>Seconds the last frame took, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds the last frame took.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Number of frames stepped so far.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Scale applied to game time and <see cref="DeltaTime"/>.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Largest delta a single frame may report; keeps a stall from teleporting everything.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>When set, every frame advances by exactly this many seconds (tests, tools, recording).</summary>
    public static float? FixedStep { get; set; }

    static double _lastFrameStart = -1;

    internal static void BeginFrame()
    {
        double now = RealtimeSinceStartupAsDouble;
        float unscaled = _lastFrameStart < 0 ? 0f : (float)(now - _lastFrameStart);
        if (FixedStep is { } step) unscaled = step;
        if (unscaled > MaximumDeltaTime) unscaled = MaximumDeltaTime;
        _lastFrameStart = now;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        GameTimeAsDouble += DeltaTime;
        FrameCount++;
    }

    /// <summary>Resets the frame clock (a new engine instance, or tests).</summary>
    public static void Reset()
    {
        _lastFrameStart = -1;
        GameTimeAsDouble = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
        FixedStep = null;
    }
}
