/*
 * Plays voice through a headless engine and measures what its mixer put out. Each engine step is
 * fixed at 20 ms, the length of one voice frame, so writing one frame per step keeps pace without
 * real waiting. LeftOfLast cuts out the newest part of the captured sound, and the tests check its
 * pitch and loudness. Time.FixedStep is static, so Dispose has to clear it for other tests.
 */
using Vorsk.Core.Voice;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;

namespace Vorsk.Core.Tests.Voice;

/// <summary>Room voice through the engine's mixer: heard as written, and silence once nothing more comes.</summary>
public sealed class VoiceAudioOutputTests : IDisposable
{
    const int Rate = 48000;
    readonly EngineLoop _engine = StandardEngine.CreateHeadless();
    readonly HeadlessAudioBackend _device = new(Rate, Rate * 4);

    public VoiceAudioOutputTests()
    {
        _engine.GetSystem<AudioMixer>()!.Backend = _device;
        Time.FixedStep = 0.02f;
        new SceneObject("ears").AddComponent<AudioListener>();
    }

    public void Dispose()
    {
        Time.FixedStep = null;
        _engine.Dispose();
    }

    /// <summary>
    /// Captured sound is interleaved stereo, so the left sample of frame n sits at index 2n. The
    /// result is shorter than asked for if less was captured.
    /// </summary>
    short[] LeftOfLast(float seconds)
    {
        var captured = _device.ReadCaptured();
        int frames = Math.Min(captured.Length / 2, (int)(seconds * Rate));
        var left = new short[frames];
        int start = captured.Length / 2 - frames;
        for (int i = 0; i < frames; i++) left[i] = (short)(captured[2 * (start + i)] * 32767);
        return left;
    }

    [Fact]
    public void Room_frames_are_heard_in_order_and_fall_silent_when_they_stop()
    {
        var output = new VoiceAudioOutput(new SceneObject("voice"));
        var tone = Spectrum.Tone(700, 0.5f, VoiceCodec.SampleRate);
        for (int f = 0; f < 50; f++)
        {
            output.WriteRoom(tone.AsSpan(f * VoiceCodec.FrameSamples, VoiceCodec.FrameSamples));
            _engine.Step();
            output.Update();
        }
        var heard = LeftOfLast(0.8f);
        Assert.InRange(Spectrum.PeakFrequency(heard, Rate), 690, 710);
        // A sine of amplitude 0.5 has an RMS of about 0.354; the file test halves that to 0.177
        // with its volume.
        Assert.InRange(Spectrum.Rms(heard), 0.3, 0.4);

        // Nothing more is written: after the lead and one turn of the ring, only silence (no stale talk going round).
        for (int f = 0; f < 100; f++)
        {
            _engine.Step();
            output.Update();
        }
        Assert.True(Spectrum.Rms(LeftOfLast(0.8f)) < 0.001);
    }

    [Fact]
    public void A_voice_file_plays_through_the_mixer_at_the_speaker_volume()
    {
        var output = new VoiceAudioOutput(new SceneObject("voice")) { Volume = 0.5f };
        output.PlayFile(Spectrum.Tone(400, 0.5f, VoiceCodec.SampleRate), "message");
        // 25 steps cover 0.5 s of a one-second tone; the 30 further steps below reach 1.1 s, past
        // its end.
        for (int f = 0; f < 25; f++) _engine.Step();
        Assert.True(output.IsFilePlaying);
        var heard = LeftOfLast(0.4f);
        Assert.InRange(Spectrum.PeakFrequency(heard, Rate), 390, 410);
        Assert.InRange(Spectrum.Rms(heard), 0.15, 0.2);
        for (int f = 0; f < 30; f++) _engine.Step();
        Assert.False(output.IsFilePlaying);
    }
}
