using BenchmarkDotNet.Attributes;
using Vorsk.Core.Voice;

namespace Vorsk.Benchmarks.Core;

/// <summary>
/// One minute of speech-like sound (a gliding voiced pitch with its harmonics shaped by two moving formants,
/// syllables at about four a second, pauses, a little breath noise) through the voice codec at 16 kHz mono in
/// 20 ms frames. Encoding alone is the baseline; encoding then decoding every frame is the voice path; the third
/// loses every tenth packet and conceals it through the jitter buffer. Real time is 60 s per operation, so 50 times
/// real time is 1.2 s.
/// </summary>
[MemoryDiagnoser]
public class VoiceCodecBenchmarks
{
    const int Seconds = 60;
    short[] _speech = [];
    readonly short[] _frame = new short[VoiceCodec.FrameSamples];

    [GlobalSetup]
    public void Setup() => _speech = SpeechLike(Seconds * VoiceCodec.SampleRate, seed: 1);

    [Benchmark(Baseline = true)]
    public int Encode()
    {
        var codec = new VoiceCodec();
        int bytes = 0;
        for (int at = 0; at + VoiceCodec.FrameSamples <= _speech.Length; at += VoiceCodec.FrameSamples)
            bytes += codec.Encode(_speech.AsSpan(at, VoiceCodec.FrameSamples)).Length;
        return bytes;
    }

    [Benchmark]
    public long EncodeAndDecode()
    {
        var encoder = new VoiceCodec();
        var decoder = new VoiceCodec();
        long sum = 0;
        for (int at = 0; at + VoiceCodec.FrameSamples <= _speech.Length; at += VoiceCodec.FrameSamples)
        {
            decoder.Decode(encoder.Encode(_speech.AsSpan(at, VoiceCodec.FrameSamples)), _frame);
            sum += _frame[0];
        }
        return sum;
    }

    [Benchmark]
    public long EncodeAndPlayWithTenthLost()
    {
        var encoder = new VoiceCodec();
        var buffer = new VoiceJitterBuffer();
        long sum = 0;
        uint sequence = 0;
        for (int at = 0; at + VoiceCodec.FrameSamples <= _speech.Length; at += VoiceCodec.FrameSamples)
        {
            var packet = encoder.Encode(_speech.AsSpan(at, VoiceCodec.FrameSamples));
            if (sequence % 10 != 9) buffer.Push(sequence, packet);
            sequence++;
            if (buffer.Pop(_frame)) sum += _frame[0];
        }
        return sum;
    }

    static short[] SpeechLike(int samples, int seed)
    {
        var random = new Random(seed);
        var result = new short[samples];
        const int rate = VoiceCodec.SampleRate;
        double phase = 0;
        for (int i = 0; i < samples; i++)
        {
            double t = i / (double)rate;
            // Phrases of about three seconds with a half-second pause between them.
            double phrase = t % 3.5;
            if (phrase > 3.0)
            {
                result[i] = (short)(random.NextDouble() * 60 - 30);
                continue;
            }
            double pitch = 140 + 40 * Math.Sin(2 * Math.PI * 0.3 * t) + 15 * Math.Sin(2 * Math.PI * 2.1 * t);
            phase += 2 * Math.PI * pitch / rate;
            double f1 = 500 + 250 * Math.Sin(2 * Math.PI * 3.7 * t);
            double f2 = 1500 + 600 * Math.Sin(2 * Math.PI * 2.3 * t + 1);
            double v = 0;
            for (int h = 1; h * pitch < 4000; h++)
            {
                double f = h * pitch;
                double shape = Math.Exp(-Math.Pow((f - f1) / 180, 2)) + 0.6 * Math.Exp(-Math.Pow((f - f2) / 250, 2)) + 0.02;
                v += shape * Math.Sin(h * phase) / h;
            }
            double syllable = Math.Max(0, Math.Sin(2 * Math.PI * 4 * t));
            v = v * syllable * 6000 + (random.NextDouble() - 0.5) * 300;
            result[i] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
        }
        return result;
    }
}
