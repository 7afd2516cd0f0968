using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Core;

/// <summary>Frame slots for a target rate, on a made-up clock: frames that end early wait, late ones do not.</summary>
public class FramePacerTests
{
    const double Period = 0.020;

    // Each case: when each frame's work ended, and when the pacer lets the next frame start (the first frame
    // started at 0).
    [Theory]
    [InlineData(new[] { 0.005, 0.025, 0.045 }, new[] { 0.020, 0.040, 0.060 })] // quick frames keep a steady slot
    [InlineData(new[] { 0.030, 0.060, 0.090 }, new[] { 0.030, 0.060, 0.090 })] // slow frames never wait on top of their work
    [InlineData(new[] { 0.005, 0.047, 0.052 }, new[] { 0.020, 0.047, 0.067 })] // one slow frame, then slots follow on from it
    public void The_next_frame_starts_at_its_slot_or_at_once_when_the_work_ran_past_it(double[] workEnds, double[] starts)
    {
        var pacer = new FramePacer();
        pacer.NextFrameStart(-Period, Period);
        for (int i = 0; i < workEnds.Length; i++)
            Assert.Equal(starts[i], pacer.NextFrameStart(workEnds[i], Period), 9);
    }
}
