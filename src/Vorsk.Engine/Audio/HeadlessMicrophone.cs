namespace Vorsk.Engine.Audio;

/// <summary>
/// A microphone without hardware for tests and headless runs: it "speaks" a given sound (a WAV file or a generated
/// tone) from the moment capture starts, at the pace of its clock, then silence. Each <see cref="Start"/> speaks the
/// sound again from its beginning, unless <see cref="Loop"/> keeps it going round.
/// </summary>
public sealed class HeadlessMicrophone : IMicrophone
{
    readonly short[] _sound;
    readonly Func<double> _clock;
    double _started;
    long _handedOut;

    /// <summary>Speaks <paramref name="samples"/> (mono, −1..1, at <paramref name="sampleRate"/>) at the pace of <paramref name="clockSeconds"/> (a stopwatch by default).</summary>
    public HeadlessMicrophone(ReadOnlySpan<float> samples, int sampleRate, Func<double>? clockSeconds = null)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _clock = clockSeconds ?? SilentMicrophone.StopwatchSeconds;
        _sound = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) _sound[i] = ToPcm(samples[i]);
    }

    /// <summary>A sine tone of <paramref name="frequency"/> Hz at <paramref name="amplitude"/> (0..1) lasting <paramref name="seconds"/>.</summary>
    public static HeadlessMicrophone Tone(float frequency, float amplitude, float seconds, int sampleRate = 16000, Func<double>? clockSeconds = null)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2f * MathF.PI * frequency * i / sampleRate);
        return new HeadlessMicrophone(samples, sampleRate, clockSeconds);
    }

    /// <summary>Speaks a WAV file, mixed down to mono and resampled (linearly) to <paramref name="sampleRate"/>.</summary>
    public static HeadlessMicrophone FromWav(byte[] wav, int sampleRate = 16000, Func<double>? clockSeconds = null, string name = "microphone.wav")
    {
        var (data, channels, rate) = WavDecoder.Decode(wav, name);
        int frames = data.Length / channels;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++) sum += data[f * channels + c];
            mono[f] = sum / channels;
        }
        if (rate == sampleRate) return new HeadlessMicrophone(mono, sampleRate, clockSeconds);
        int outFrames = (int)((long)frames * sampleRate / rate);
        var resampled = new float[outFrames];
        for (int i = 0; i < outFrames; i++)
        {
            double pos = i * (double)rate / sampleRate;
            int i0 = (int)pos;
            int i1 = Math.Min(i0 + 1, frames - 1);
            float frac = (float)(pos - i0);
            resampled[i] = mono[i0] + (mono[i1] - mono[i0]) * frac;
        }
        return new HeadlessMicrophone(resampled, sampleRate, clockSeconds);
    }

    public int SampleRate { get; }

    public bool IsDevice => false;

    public string Name => "Headless";

    public bool IsCapturing { get; private set; }

    /// <summary>Speak the sound over and over instead of falling silent after it.</summary>
    public bool Loop { get; set; }

    /// <summary>Samples of the sound.</summary>
    public int SoundLength => _sound.Length;

    public void Start()
    {
        if (IsCapturing) return;
        IsCapturing = true;
        _started = _clock();
        _handedOut = 0;
    }

    public void Stop() => IsCapturing = false;

    public int Read(Span<short> destination)
    {
        if (!IsCapturing) return 0;
        long due = (long)((_clock() - _started) * SampleRate + 1e-6) - _handedOut;
        int n = (int)Math.Clamp(due, 0, destination.Length);
        for (int i = 0; i < n; i++)
        {
            long at = _handedOut + i;
            if (Loop && _sound.Length > 0) at %= _sound.Length;
            destination[i] = at < _sound.Length ? _sound[at] : (short)0;
        }
        _handedOut += n;
        return n;
    }

    public void Dispose() => Stop();

    static short ToPcm(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
}
