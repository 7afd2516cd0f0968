namespace Vorsk.Engine.Core;

/// <summary>
/// When the next frame may start, for a target frame rate. Frames that finish early wait for their slot, so a
/// steady rate holds; a frame that ran past its slot starts the next one at once instead of waiting a whole
/// period on top of its overrun, so a game that cannot reach its target runs as fast as it can.
/// </summary>
public sealed class FramePacer
{
    double _deadline = -1;

    /// <summary>Forgets the last slot (pacing was off, or the rate changed).</summary>
    public void Reset() => _deadline = -1;

    /// <summary>The time (same clock as <paramref name="now"/>, in seconds) the next frame should start at.</summary>
    public double NextFrameStart(double now, double period)
    {
        if (_deadline < 0) _deadline = now;
        _deadline += period;
        if (_deadline <= now) _deadline = now;
        return _deadline;
    }
}
