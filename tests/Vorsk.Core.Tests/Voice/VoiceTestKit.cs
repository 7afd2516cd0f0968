namespace Vorsk.Core.Tests.Voice;

/// <summary>A clock that moves only when the test moves it, in milliseconds.</summary>
public sealed class ManualClock
{
    public long Milliseconds;

    public long Now() => Milliseconds;

    public double Seconds() => Milliseconds / 1000.0;

    public void Advance(long ms) => Milliseconds += ms;
}

/// <summary>Spectral checks on 16-bit audio.</summary>
public static class Spectrum
{
    /// <summary>The frequency (in <paramref name="stepHz"/> steps from 100 Hz to 4 kHz) with the most energy.</summary>
    public static int PeakFrequency(ReadOnlySpan<short> samples, int sampleRate, int stepHz = 10)
    {
        int best = 0;
        double bestPower = -1;
        for (int f = 100; f <= 4000; f += stepHz)
        {
            double p = Power(samples, sampleRate, f);
            if (p > bestPower)
            {
                bestPower = p;
                best = f;
            }
        }
        return best;
    }

    /// <summary>Goertzel power of one frequency.</summary>
    public static double Power(ReadOnlySpan<short> samples, int sampleRate, double frequency)
    {
        double w = 2 * Math.PI * frequency / sampleRate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (short x in samples)
        {
            double s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    public static double Rms(ReadOnlySpan<short> samples)
    {
        if (samples.IsEmpty) return 0;
        double sum = 0;
        foreach (short x in samples) sum += (double)x * x;
        return Math.Sqrt(sum / samples.Length) / 32768.0;
    }

    public static short[] Tone(float frequency, float amplitude, int samples, int sampleRate = 16000)
    {
        var result = new short[samples];
        for (int i = 0; i < samples; i++) result[i] = (short)(amplitude * 32767 * Math.Sin(2 * Math.PI * frequency * i / sampleRate));
        return result;
    }
}
