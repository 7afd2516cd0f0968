namespace Vorsk.Engine.Audio;

/// <summary>
/// The sound device the <see cref="AudioMixer"/> feeds with interleaved stereo float frames. Each frame the mixer
/// calls <see cref="Advance"/> once, then asks <see cref="FramesWanted"/> and <see cref="Submit"/>s that many
/// frames, until the device wants no more.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>True when the sound reaches a real device; false for headless and silent devices.</summary>
    bool IsDevice { get; }

    string Name { get; }

    /// <summary>Tells the backend how much real time the last frame took.</summary>
    void Advance(float deltaTime);

    /// <summary>Frames the device can take now; 0 when it is full.</summary>
    int FramesWanted();

    /// <summary>Hands over mixed frames: two floats (left, right) per frame.</summary>
    void Submit(ReadOnlySpan<float> interleavedStereo);
}
