using System.Diagnostics;

namespace Vorsk.Player;

/// <summary>Measures the frame rate from frame start times, skipping a warm-up so start-up does not drag the average down.</summary>
public sealed class FrameRateMeter
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly int _warmUpFrames;
    int _frames;
    double _firstCounted = -1;
    double _last;

    public FrameRateMeter(int warmUpFrames = 10) => _warmUpFrames = warmUpFrames;

    public void FrameDone()
    {
        _frames++;
        double now = _clock.Elapsed.TotalSeconds;
        // The first frame carries the start-up; the worst frame is the longest of the frames after it.
        if (_frames > 1 && now - _last > WorstFrameSeconds)
        {
            WorstFrameSeconds = now - _last;
            WorstFrame = _frames;
        }
        _last = now;
        if (_frames == _warmUpFrames + 1 || (_warmUpFrames == 0 && _frames == 1)) _firstCounted = _last;
    }

    /// <summary>Frames counted after the warm-up (the first counted frame only starts the clock).</summary>
    public int CountedFrames => _firstCounted < 0 ? 0 : _frames - Math.Max(_warmUpFrames, 1);

    public double CountedSeconds => _firstCounted < 0 ? 0 : _last - _firstCounted;

    /// <summary>The longest time between two frames (from the second frame on) and the frame that ended it.</summary>
    public double WorstFrameSeconds { get; private set; }

    public int WorstFrame { get; private set; }

    public double AverageFps => CountedSeconds > 0 ? CountedFrames / CountedSeconds : 0;
}
