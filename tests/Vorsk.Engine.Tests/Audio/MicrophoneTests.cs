/*
 * Exercises the microphone inputs and the level meter without a sound card. The tests move a clock
 * field by hand, and a headless microphone reads it through a delegate, so the samples due are
 * elapsed time times the rate. The meter has no clock: it is fed blocks directly and keeps its
 * fading level from one Process call to the next.
 */
using System.Buffers.Binary;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Audio;

/// <summary>The inputs without hardware: paced by their clock, speaking their sound once, falling back to silence.</summary>
public sealed class MicrophoneTests
{
    /// <summary>
    /// Time in seconds. The lambdas capture the field itself, so a change is seen at the
    /// microphone's next Read.
    /// </summary>
    double _now;

    [Fact]
    public void A_headless_microphone_hands_out_the_sound_at_the_pace_of_its_clock_then_silence()
    {
        // The tone lasts 0.1 s, which is 1600 samples at 16000 Hz, with a peak near 16383.
        var mic = HeadlessMicrophone.Tone(1000, 0.5f, 0.1f, 16000, () => _now);
        var buffer = new short[4000];
        Assert.Equal(0, mic.Read(buffer));
        _now = 1;
        mic.Start();
        // Time counts from Start, so the second that passed before it owes no samples.
        Assert.Equal(0, mic.Read(buffer));
        _now += 0.05;
        Assert.Equal(800, mic.Read(buffer));
        Assert.Contains(buffer.Take(800), s => s > 15000);
        _now += 0.1;
        // 0.1 s owes 1600 samples, but only 800 of the tone are left, so the second half of the
        // block is silence.
        Assert.Equal(1600, mic.Read(buffer));
        Assert.All(buffer.Skip(800).Take(800), s => Assert.Equal(0, s));

        // Each start speaks again from the beginning.
        mic.Stop();
        mic.Start();
        _now += 0.01;
        Assert.Equal(160, mic.Read(buffer));
        Assert.Equal(0, buffer[0]);
        Assert.Contains(buffer.Take(160), s => s > 15000);
    }

    [Fact]
    public void A_wav_file_is_mixed_to_mono_and_resampled()
    {
        // One second of stereo at 8 kHz: left +0.5, right -0.25, so the mono mix is 0.125.
        var wav = StereoWav(8000, 8000, 0.5f, -0.25f);
        var mic = HeadlessMicrophone.FromWav(wav, 16000, () => _now);
        // 8000 frames at 8 kHz become 16000 samples at 16 kHz, still one second.
        Assert.Equal(16000, mic.SoundLength);
        mic.Start();
        _now = 0.5;
        var buffer = new short[16000];
        Assert.Equal(8000, mic.Read(buffer));
        // 0.125 × 32767 is about 4096; the range leaves room for rounding in mixing and
        // resampling.
        Assert.All(buffer.Take(8000), s => Assert.InRange(s, 4090, 4100));
    }

    /// <summary>
    /// A device can fail in two ways, by a factory that throws or one that returns null. Both must
    /// give a silent input instead of an exception, each with its own message in the log.
    /// </summary>
    [Fact]
    public void A_failing_device_falls_back_to_a_silent_input_and_says_why()
    {
        var logged = new List<string>();
        void OnLog(string message, string stack, LogType type) => logged.Add(message);
        Log.MessageLogged += OnLog;
        // The factory and the log event are static, so finally puts both back even when an
        // assertion fails.
        var before = Microphone.DeviceFactory;
        try
        {
            Microphone.DeviceFactory = _ => throw new InvalidOperationException("no sound card");
            Assert.IsType<SilentMicrophone>(Microphone.Open(16000));
            Microphone.DeviceFactory = _ => null;
            Assert.IsType<SilentMicrophone>(Microphone.Open(16000));
        }
        finally
        {
            Microphone.DeviceFactory = before;
            Log.MessageLogged -= OnLog;
        }
        Assert.Contains(logged, m => m.Contains("no sound card"));
        Assert.Contains(logged, m => m.Contains("no capture device"));
    }

    /// <summary>
    /// The level maps -60 to 0 dB onto 0 to 100. An amplitude of 0.01 is -40 dB, so 20 / 60 gives
    /// 33; 0.1 is -20 dB and gives 67. Zero amplitude has no finite decibel value and must still
    /// read 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.001, 0)]
    [InlineData(0.01, 33)]
    [InlineData(0.1, 67)]
    [InlineData(0.7, 95)]
    public void The_level_is_a_decibel_scale_from_minus_sixty_to_full(double amplitude, int level)
    {
        var meter = new AudioLevelMeter(16000);
        // A square wave: its root mean square is its amplitude.
        var block = Enumerable.Range(0, 320).Select(i => (short)((i % 2 == 0 ? 1 : -1) * amplitude * 32767)).ToArray();
        meter.Process(block);
        Assert.InRange(meter.Level, level - 1, level + 1);
    }

    /// <summary>
    /// The fall is timed by samples: 1600 at 16000 Hz are 0.1 s, and 50 per second takes off 5,
    /// checked with a margin of 1. Level reflects only the latest block, so it drops to 0 at once.
    /// </summary>
    [Fact]
    public void The_fading_level_holds_a_peak_and_falls_with_the_samples_that_follow()
    {
        var meter = new AudioLevelMeter(16000) { FallPerSecond = 50 };
        meter.Process(Enumerable.Repeat((short)16000, 320).ToArray());
        int peak = meter.FadingLevel;
        var quiet = new short[1600];
        meter.Process(quiet);
        Assert.Equal(0, meter.Level);
        Assert.InRange(meter.FadingLevel, peak - 6, peak - 4);
    }

    /// <summary>
    /// Builds a 44-byte header followed by frames of 4 bytes, two 16-bit samples each. Both
    /// channels hold a constant value, so their mix is constant too.
    /// </summary>
    static byte[] StereoWav(int rate, int frames, float left, float right)
    {
        var data = new byte[44 + frames * 4];
        "RIFF"u8.CopyTo(data);
        // The RIFF size leaves out the signature and the size field itself, 8 bytes together.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), data.Length - 8);
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), rate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 4);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 16);
        "data"u8.CopyTo(data.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), frames * 4);
        for (int f = 0; f < frames; f++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(44 + f * 4), (short)(left * 32767));
            // The right sample follows 2 bytes after the left. The cast truncates toward zero, so
            // -0.25 is stored as -8191.
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(46 + f * 4), (short)(right * 32767));
        }
        return data;
    }
}
