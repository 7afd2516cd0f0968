namespace Vorsk.Core.Voice;

/// <summary>
/// Decides from the level of each 20 ms frame whether someone is speaking: a frame louder than
/// <see cref="ThresholdRms"/> starts speech at once, and speech ends only after <see cref="HangMilliseconds"/> of
/// quieter frames, so the short pauses between words do not cut it.
/// </summary>
public sealed class SpeakingDetector
{
    int _quietMs;

    /// <summary>Root mean square (0..1 of full scale) above which a frame counts as speech; 0.01 is about −40 dB.</summary>
    public float ThresholdRms { get; set; } = 0.01f;

    public int HangMilliseconds { get; set; } = 300;

    public bool IsSpeaking { get; private set; }

    /// <summary>Takes one frame's level; true when the speaking state changed.</summary>
    public bool Process(float rms, int frameMilliseconds = VoiceCodec.FrameMilliseconds)
    {
        bool was = IsSpeaking;
        if (rms > ThresholdRms)
        {
            IsSpeaking = true;
            _quietMs = 0;
        }
        else if (IsSpeaking)
        {
            _quietMs += frameMilliseconds;
            if (_quietMs >= HangMilliseconds) IsSpeaking = false;
        }
        return was != IsSpeaking;
    }

    public void Reset()
    {
        IsSpeaking = false;
        _quietMs = 0;
    }
}
