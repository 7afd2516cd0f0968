/*
 * Checks the mixer by what reaches its output. Each test sets up sources, and usually a listener,
 * steps the engine and reads the interleaved stereo samples that HeadlessAudioBackend captured. A
 * step stands for 0.1 s, so play positions and end times can be worked out by hand. Most clips
 * hold one constant value, which makes the captured level a direct reading of the applied gain.
 */
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    const int Rate = 48000;
    /// <summary>
    /// LastStepLevel cuts the capture by this number, so it has to agree with the time the engine
    /// advances per step.
    /// </summary>
    const int FramesPerStep = 4800; // 0.1 s

    readonly EngineLoop _engine = TestEngine.Create();
    readonly HeadlessAudioBackend _backend = new(Rate, Rate * 2);

    public AudioMixerTests()
    {
        // Set before a test takes its first step, so the capture begins with the first mixed
        // frame.
        _engine.GetSystem<AudioMixer>()!.Backend = _backend;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The frame count is truncated before it is multiplied by the channels, so the array always
    /// holds whole frames: 0.25 s at 48000 Hz gives 12000 of them.
    /// </summary>
    static AudioClip Constant(float value, float seconds, int rate = Rate, int channels = 1)
    {
        var data = new float[(int)(seconds * rate) * channels];
        Array.Fill(data, value);
        return new AudioClip("constant", data, channels, rate);
    }

    AudioListener Listener(Vector3 position = default, float yaw = 0f)
    {
        var obj = new SceneObject("ears");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return obj.AddComponent<AudioListener>();
    }

    AudioSource Source(AudioClip clip, Vector3 position = default, bool loop = false)
    {
        var obj = new SceneObject("speaker");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        // AudioSource starts by itself by default. Turning that off leaves the start to the test's
        // own Play call.
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    /// <summary>Mean left and right level over the last step's frames.</summary>
    (float Left, float Right) LastStepLevel()
    {
        var captured = _backend.ReadCaptured();
        // Two floats per frame make 9600 for one step. At least one step must have been captured,
        // or start becomes negative and the indexing throws.
        int start = captured.Length - FramesPerStep * 2;
        double l = 0, r = 0;
        for (int i = start; i < captured.Length; i += 2) { l += captured[i]; r += captured[i + 1]; }
        return ((float)(l / FramesPerStep), (float)(r / FramesPerStep));
    }

    /// <summary>
    /// Logarithmic gain is minimum distance over distance, limited to the range 1 to 10: 1/2 = 0.5,
    /// 1/8 = 0.125 and, from 10 on, 0.1. Linear gain falls from 1 at distance 1 to 0 at 10, so 5.5
    /// gives 4.5 / 9 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.125f)]
    [InlineData(AudioRolloffMode.Logarithmic, 50f, 0.1f)] // no further fading past the maximum distance (10)
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 30f, 0f)]
    public void A_3D_sound_gets_quieter_with_distance(AudioRolloffMode mode, float distance, float expected)
    {
        Listener();
        // The source sits straight ahead, so panning favours neither ear and both levels show the
        // distance gain alone.
        var source = Source(Constant(0.8f, 2f), new Vector3(0, 0, distance), loop: true);
        source.SpatialBlend = 1f;
        source.RolloffMode = mode;
        source.MinDistance = 1f;
        source.MaxDistance = 10f;
        source.Play();

        _engine.Step();

        var (left, right) = LastStepLevel();
        Assert.Equal(0.8f * expected, left, 3);
        Assert.Equal(0.8f * expected, right, 3);
    }

    [Fact]
    public void Moving_away_lowers_the_level_frame_by_frame()
    {
        Listener();
        var source = Source(Constant(0.5f, 1f), new Vector3(0, 0, 1), loop: true);
        source.SpatialBlend = 1f;
        source.Play();
        var levels = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // The distances run 1, 4, 7, 10, 13, with the source's default rolloff settings.
            source.Transform.Position = new Vector3(0, 0, 1 + 3 * i);
            _engine.Step();
            levels.Add(LastStepLevel().Left);
        }
        // Comparing the list with its own descending sort checks the order without fixing exact
        // levels.
        Assert.Equal(levels.OrderByDescending(l => l), levels);
        Assert.True(levels[^1] < levels[0] / 5);
    }

    [Fact]
    public void A_2D_sound_ignores_distance_and_a_half_blend_mixes_both()
    {
        Listener();
        // SpatialBlend is left at its default, which must be fully 2D for the full 0.4 to arrive
        // from 100 units away.
        var flat = Source(Constant(0.4f, 1f), new Vector3(0, 0, 100));
        flat.Play();
        _engine.Step();
        Assert.Equal(0.4f, LastStepLevel().Left, 3);

        // At distance 100 the linear 3D gain is 0, being past the maximum of 10, while the 2D gain
        // is 1. Half of each gives 0.5, and 0.4 × 0.5 = 0.2.
        flat.SpatialBlend = 0.5f;
        flat.RolloffMode = AudioRolloffMode.Linear;
        flat.MaxDistance = 10f;
        _engine.Step();
        Assert.Equal(0.2f, LastStepLevel().Left, 3);
    }

    [Theory]
    [InlineData(0f, 1f)] // listener faces +Z: a source at +X is on its right
    [InlineData(180f, -1f)] // turned round: the same source is on its left
    public void A_3D_sound_pans_to_the_side_it_is_on(float listenerYaw, float side)
    {
        Listener(yaw: listenerYaw);
        var source = Source(Constant(0.5f, 1f), new Vector3(2, 0, 0), loop: true);
        source.SpatialBlend = 1f;
        // The source is 2 units away, inside the minimum distance, so distance takes nothing off
        // and the near ear should get the full 0.5.
        source.MinDistance = 5f;
        source.Play();

        _engine.Step();

        var (left, right) = LastStepLevel();
        // Swaps the ears by the expected side, so one pair of checks serves both cases.
        var (near, far) = side > 0 ? (right, left) : (left, right);
        Assert.Equal(0.5f, near, 3);
        Assert.True(far < 0.05f, $"far ear {far}");
    }

    /// <summary>
    /// Both clips last 0.25 s. After two steps they stand at 0.2 s; the third passes the end, so
    /// the one-shot stops and rewinds to 0 while the loop wraps to 0.3 - 0.25 = 0.05 s.
    /// </summary>
    [Fact]
    public void A_looping_sound_keeps_playing_and_a_one_shot_stops_at_its_end()
    {
        Listener();
        var looping = Source(Constant(0.3f, 0.25f), loop: true);
        var once = Source(Constant(0.3f, 0.25f));
        looping.Play();
        once.Play();

        _engine.Steps(2);
        Assert.True(looping.IsPlaying);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.2f, once.Time, 3);
        _engine.Step();

        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.05f, looping.Time, 3);

        _engine.Steps(7); // one second in
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.3f, LastStepLevel().Left, 3); // only the loop is heard now
    }

    /// <summary>
    /// The clip is 7200 frames and two steps output 9600, so it ends in the middle of the second
    /// step. Counting loud left samples shows a frame lost or added at the end.
    /// </summary>
    [Fact]
    public void A_one_shot_ends_exactly_at_its_last_sample()
    {
        Listener();
        var clip = Constant(1f, 0.15f);
        Source(clip).Play();

        _engine.Steps(2);

        var captured = _backend.ReadCaptured();
        int heard = 0;
        for (int i = 0; i < captured.Length; i += 2) if (captured[i] > 0.5f) heard++;
        Assert.Equal(clip.Samples, heard);
    }

    [Fact]
    public void A_clip_at_the_device_rate_comes_out_sample_for_sample_and_other_rates_are_resampled()
    {
        Listener();
        // Exactly one step long, and the values stay between -0.5 and 0.5, so clamping cannot
        // alter them.
        var ramp = new float[FramesPerStep];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / (float)ramp.Length - 0.5f;
        var source = Source(new AudioClip("ramp", ramp, 1, Rate));
        source.Play();
        _engine.Step();
        var captured = _backend.ReadCaptured();
        // Index 2 * i picks the left sample of frame i; a stride of 97 spot-checks the ramp.
        for (int i = 0; i < ramp.Length; i += 97) Assert.Equal(ramp[i], captured[2 * i], 5);

        // Half the rate: each clip sample spans two output frames, midpoints interpolated.
        _backend.ClearCapture();
        var slow = Source(new AudioClip("slow", new[] { 0f, 0.5f, 1f, 0.5f }, 1, Rate / 2));
        source.Stop();
        slow.Play();
        _engine.Step();
        captured = _backend.ReadCaptured();
        // Four samples cover eight output frames. The eighth falls at position 3.5, where no next
        // sample exists to blend with, so the last value 0.5 is held; the ninth is silent. The
        // capture was cleared so that index 0 is this clip's first frame.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.5f, 0f }, Enumerable.Range(0, 9).Select(i => captured[2 * i]));
    }

    /// <summary>
    /// Playing time is 0.5 s divided by pitch, rounded up to whole steps: pitch 2 needs 0.25 s, so
    /// 3 steps, and pitch 0.5 needs 1 s, so 10.
    /// </summary>
    [Theory]
    [InlineData(1f, Rate, 5)]
    [InlineData(2f, Rate, 3)]
    [InlineData(0.5f, Rate / 2, 10)]
    [InlineData(1f, Rate / 2, 5)] // half the rate, half the samples: still half a second
    public void Pitch_and_sample_rate_set_how_long_a_clip_plays(float pitch, int clipRate, int stepsToEnd)
    {
        Listener();
        var source = Source(Constant(0.5f, 0.5f, clipRate));
        source.Pitch = pitch;
        source.Play();
        // The clip holds 0.5 s of audio at its own rate.
        Assert.Equal(0.5f, source.Clip!.Length, 3);

        // Checking one step before the end as well pins the stop to a single step.
        _engine.Steps(stepsToEnd - 1);
        Assert.True(source.IsPlaying);
        _engine.Step();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The 0.15 s clip runs out during the second step, which shows that time advances even when no
    /// voice is mixed.
    /// </summary>
    [Fact]
    public void Without_a_listener_nothing_is_heard_but_sources_play_on()
    {
        var source = Source(Constant(0.5f, 0.15f));
        source.Play();

        _engine.Steps(2);

        Assert.All(_backend.ReadCaptured(), v => Assert.Equal(0f, v));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, _engine.GetSystem<AudioMixer>()!.LastAudibleVoices);
    }

    /// <summary>
    /// Separates two kinds of silence by the play position: mute lets it run from 0.1 to 0.2 s, the
    /// global pause holds it there.
    /// </summary>
    [Fact]
    public void Master_volume_mute_and_global_pause()
    {
        Listener();
        var a = Source(Constant(0.4f, 2f), loop: true);
        a.Play();
        AudioListener.Volume = 0.5f;
        _engine.Step();
        Assert.Equal(0.2f, LastStepLevel().Left, 3);

        a.Mute = true;
        _engine.Step();
        Assert.Equal(0f, LastStepLevel().Left);
        Assert.Equal(0.2f, a.Time, 3); // muted sources keep time

        a.Mute = false;
        AudioListener.Pause = true;
        _engine.Step();
        Assert.Equal(0f, LastStepLevel().Left);
        Assert.Equal(0.2f, a.Time, 3); // nothing advances while paused
    }

    [Fact]
    public void Pause_holds_the_position_stop_rewinds_and_disabling_stops()
    {
        Listener();
        var source = Source(Constant(0.4f, 2f));
        source.Play();
        _engine.Step();

        source.Pause();
        Assert.False(source.IsPlaying);
        _engine.Steps(2);
        // Still the 0.1 s from before the pause, although two steps have passed. The step after
        // UnPause continues from there to 0.2 s.
        Assert.Equal(0.1f, source.Time, 3);
        source.UnPause();
        _engine.Step();
        Assert.Equal(0.2f, source.Time, 3);

        source.Stop();
        Assert.Equal(0f, source.Time);
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        // Playing a disabled source must have no effect. Console logging is a static switch, so it
        // is off for this one call only and restored in finally.
        Log.ConsoleOutput = false;
        try { source.Play(); }
        finally { Log.ConsoleOutput = true; }
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_a_source_that_has_a_clip_when_it_is_enabled()
    {
        Listener();
        // Built by hand because the Source helper turns PlayOnAwake off. The object is inactive
        // while the clip is assigned, so the source first wakes with its clip in place.
        var obj = new SceneObject("auto");
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Constant(0.4f, 1f);
        Assert.False(source.IsPlaying);

        obj.SetActive(true);

        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// A lower Priority number wins. The major source starts second, so the order of Play calls
    /// cannot explain the result, and 0.3 rather than 0.4 shows that the minor one was left out of
    /// the mix.
    /// </summary>
    [Fact]
    public void When_voices_run_out_the_more_important_sources_are_heard()
    {
        Listener();
        _engine.GetSystem<AudioMixer>()!.MaxVoices = 1;
        var minor = Source(Constant(0.1f, 2f));
        minor.Priority = 200;
        var major = Source(Constant(0.3f, 2f));
        major.Priority = 10;
        minor.Play();
        major.Play();

        _engine.Step();

        Assert.Equal(0.3f, LastStepLevel().Left, 3);
        Assert.Equal(0.1f, minor.Time, 3); // the silent voice keeps time
        Assert.Equal(1, _engine.GetSystem<AudioMixer>()!.LastAudibleVoices);
    }

    /// <summary>
    /// The mono clip feeds both sides at full level. Left sums to 0.7 + 0.7 = 1.4 and is clamped to
    /// 1; right gives -0.2 + 0.7 = 0.5.
    /// </summary>
    [Fact]
    public void Stereo_clips_keep_their_channels_and_the_sum_is_clamped()
    {
        Listener();
        var stereo = new float[FramesPerStep * 2];
        for (int i = 0; i < stereo.Length; i += 2) { stereo[i] = 0.7f; stereo[i + 1] = -0.2f; }
        Source(new AudioClip("stereo", stereo, 2, Rate)).Play();
        Source(Constant(0.7f, 1f)).Play();

        _engine.Step();

        var (left, right) = LastStepLevel();
        Assert.Equal(1f, left, 4);
        Assert.Equal(0.5f, right, 3);
    }
}
