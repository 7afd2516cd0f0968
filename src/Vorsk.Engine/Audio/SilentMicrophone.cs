using System.Diagnostics;

namespace Vorsk.Engine.Audio;

/// <summary>
/// The input used when no microphone can be opened: it captures silence at the pace of real time, so everything
/// that records or streams keeps working (and stays quiet).
/// </summary>
public sealed class SilentMicrophone : IMicrophone
{
    readonly Func<double> _clock;
    double _started;
    long _handedOut;

    /// <summary>A silent input at <paramref name="sampleRate"/>; <paramref name="clockSeconds"/> tells the time (a stopwatch by default).</summary>
    public SilentMicrophone(int sampleRate, Func<double>? clockSeconds = null)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _clock = clockSeconds ?? StopwatchSeconds;
    }

    public int SampleRate { get; }

    public bool IsDevice => false;

    public string Name => "Silent";

    public bool IsCapturing { get; private set; }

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
        long due = (long)((_clock() - _started) * SampleRate) - _handedOut;
        int n = (int)Math.Clamp(due, 0, destination.Length);
        destination[..n].Clear();
        _handedOut += n;
        return n;
    }

    public void Dispose() => Stop();

    internal static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
