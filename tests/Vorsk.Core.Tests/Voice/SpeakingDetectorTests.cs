/*
 * Feeds frame levels to a SpeakingDetector and checks that Process returns true only when the
 * speaking state changes.
 */
using Vorsk.Core.Voice;

namespace Vorsk.Core.Tests.Voice;

public sealed class SpeakingDetectorTests
{
    [Fact]
    public void Speech_starts_on_the_first_loud_frame_and_ends_only_after_the_hang_time()
    {
        var detector = new SpeakingDetector { ThresholdRms = 0.01f, HangMilliseconds = 100 };
        Assert.False(detector.Process(0.001f));
        Assert.True(detector.Process(0.2f));
        Assert.True(detector.IsSpeaking);
        // Four quiet frames (80 ms) and a word: still one spurt.
        for (int i = 0; i < 4; i++) Assert.False(detector.Process(0.0f));
        Assert.False(detector.Process(0.2f));
        // The word restarted the hang time, so it takes five new quiet frames of 20 ms to reach
        // 100 ms.
        for (int i = 0; i < 4; i++) Assert.False(detector.Process(0.0f));
        Assert.True(detector.Process(0.0f));
        Assert.False(detector.IsSpeaking);
    }
}
