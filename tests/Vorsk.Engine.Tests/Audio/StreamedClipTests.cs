/*
 * Plays generated Ogg streams through an engine whose mixer writes to a headless backend, and
 * judges them by the backend's frame count and the source's state. The constructor installs the
 * backend and a listener, Play adds a speaker, and Until steps the engine while decoding runs on
 * other threads. Tests therefore wait for a condition instead of counting steps.
 */
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Audio;

/// <summary>Long Ogg Vorbis clips are kept encoded and decoded ahead on the thread pool while they play.</summary>
public sealed class StreamedClipTests : IDisposable
{
    const int Rate = 48000;

    readonly EngineLoop _engine = TestEngine.Create();
    readonly HeadlessAudioBackend _backend = new(Rate, Rate);

    public StreamedClipTests()
    {
        _engine.GetSystem<AudioMixer>()!.Backend = _backend;
        new SceneObject("ears").AddComponent<AudioListener>();
    }

    public void Dispose() => _engine.Dispose();

    AudioSource Play(AudioClip clip, bool loop)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        return source;
    }

    /// <summary>Steps (letting the decoder on the thread pool run) until the condition holds.</summary>
    void Until(Func<bool> condition)
    {
        // Gives up after 5000 steps, so a stalled decoder fails the assertion instead of hanging.
        // The condition is evaluated repeatedly, and once more at the end, so it must have no side
        // effects.
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            _engine.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "The condition did not come true.");
    }

    [Fact]
    public void Only_clips_past_the_threshold_are_streamed_and_a_streamed_clip_holds_no_samples()
    {
        // At 2000 Hz, 100 packets give 99 * 128 = 12672 samples, about 6.3 s, and 250 give 31872,
        // about 15.9 s.
        var shortClip = AudioClip.Decode(OggVorbisBuilder.Build(1, 2000, 100), "short.ogg");
        var longClip = AudioClip.Decode(OggVorbisBuilder.Build(2, 2000, 250), "long.ogg");

        Assert.False(shortClip.IsStreamed);
        Assert.True(longClip.IsStreamed);
        Assert.Equal((2, 2000, OggVorbisBuilder.ExpectedSamples(250)), (longClip.Channels, longClip.Frequency, longClip.Samples));
        Assert.Equal(0, longClip.Data.Length);
        Assert.Equal(0, longClip.GetData(new float[8], 0));
    }

    [Fact]
    public void A_one_shot_stream_plays_its_whole_length_then_stops()
    {
        // Opened as a stream directly, because 39 * 128 = 4992 samples is shorter than the clip
        // that Decode leaves unstreamed. At the device rate that is 119808 frames.
        var clip = AudioClip.OpenOggVorbisStream(OggVorbisBuilder.Build(1, 2000, 40), "jingle.ogg");
        var source = Play(clip, loop: false);

        Until(() => !source.IsPlaying);

        // Every frame of the clip went out, at the device rate.
        Assert.True(_backend.TotalFrames >= (long)clip.Samples * Rate / clip.Frequency, $"{_backend.TotalFrames} frames mixed");
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void A_looping_stream_goes_on_past_its_end_and_stops_when_told()
    {
        var clip = AudioClip.OpenOggVorbisStream(OggVorbisBuilder.Build(2, 2000, 40), "loop.ogg");
        var source = Play(clip, loop: true);

        // Three clip lengths are 359424 device frames; a source that did not wrap would have
        // stopped by then, which the next assertion rules out.
        Until(() => _backend.TotalFrames > 3L * clip.Samples * Rate / clip.Frequency);
        Assert.True(source.IsPlaying);

        source.Stop();
        _engine.Step();
        Assert.False(source.IsPlaying);

        // Playing again starts a new decoder from the beginning.
        source.Play();
        Until(() => source.TimeSamples > 0);
        Assert.True(source.IsPlaying);
    }
}
