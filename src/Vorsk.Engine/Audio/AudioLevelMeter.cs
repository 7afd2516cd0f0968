namespace Vorsk.Engine.Audio;

/// <summary>
/// Level of a stream of 16-bit samples as 0..100, on a decibel scale from <see cref="FloorDecibels"/> (0) to full
/// scale (100). <see cref="Level"/> is the level of the last block; <see cref="FadingLevel"/> holds peaks and lets
/// them fall by <see cref="FallPerSecond"/>, the way a meter on screen moves.
/// </summary>
public sealed class AudioLevelMeter
{
    /// <summary>The quietest level shown above 0.</summary>
    public const float FloorDecibels = -60f;

    readonly int _sampleRate;
    float _fading;

    public AudioLevelMeter(int sampleRate)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        _sampleRate = sampleRate;
    }

    /// <summary>Level points the fading level loses per second of samples.</summary>
    public float FallPerSecond { get; set; } = 60f;

    /// <summary>Level of the last block, 0..100.</summary>
    public int Level { get; private set; }

    /// <summary>Peak-holding level, 0..100.</summary>
    public int FadingLevel => (int)MathF.Round(_fading);

    /// <summary>Root mean square of the last block, 0..1 of full scale.</summary>
    public float Rms { get; private set; }

    public void Process(ReadOnlySpan<short> samples)
    {
        if (samples.IsEmpty) return;
        double sum = 0;
        foreach (short s in samples) sum += (double)s * s;
        Rms = (float)(Math.Sqrt(sum / samples.Length) / 32768.0);
        float level = ToLevel(Rms);
        Level = (int)MathF.Round(level);
        _fading = MathF.Max(level, _fading - FallPerSecond * samples.Length / _sampleRate);
        if (_fading < 0f) _fading = 0f;
    }

    public void Reset()
    {
        Level = 0;
        Rms = 0f;
        _fading = 0f;
    }

    /// <summary>0..100 for a root mean square of 0..1.</summary>
    public static float ToLevel(float rms)
    {
        if (rms <= 0f) return 0f;
        float db = 20f * MathF.Log10(rms);
        return Math.Clamp((db - FloorDecibels) / -FloorDecibels * 100f, 0f, 100f);
    }
}
