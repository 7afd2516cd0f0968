namespace Vorsk.Engine.Audio;

/// <summary>
/// A device without speakers: it takes frames at the pace of the frame time it is told (so sounds end on time in
/// headless runs) and keeps the last <see cref="CaptureCapacityFrames"/> mixed frames for tests and tools to read.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    /// <summary>Largest block handed out by one <see cref="FramesWanted"/>; a long frame is taken in several blocks.</summary>
    public const int MaxBlockFrames = 8192;

    readonly float[] _ring;
    int _ringStart;
    int _ringFrames;
    double _owed;

    public HeadlessAudioBackend(int sampleRate = 48000, int captureCapacityFrames = 48000 * 4)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        CaptureCapacityFrames = Math.Max(0, captureCapacityFrames);
        _ring = new float[CaptureCapacityFrames * 2];
    }

    public int SampleRate { get; }

    public bool IsDevice => false;

    public string Name => "Headless";

    public int CaptureCapacityFrames { get; }

    /// <summary>Frames taken since creation.</summary>
    public long TotalFrames { get; private set; }

    /// <summary>Frames held in the capture now.</summary>
    public int CapturedFrames => _ringFrames;

    public void Advance(float deltaTime)
    {
        if (deltaTime > 0f) _owed += deltaTime * (double)SampleRate;
    }

    public int FramesWanted() => (int)Math.Min(Math.Floor(_owed), MaxBlockFrames);

    public void Submit(ReadOnlySpan<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        _owed = Math.Max(0, _owed - frames);
        TotalFrames += frames;
        if (CaptureCapacityFrames == 0) return;

        // Keep only the newest frames that fit.
        if (frames > CaptureCapacityFrames)
        {
            interleavedStereo = interleavedStereo[((frames - CaptureCapacityFrames) * 2)..];
            frames = CaptureCapacityFrames;
        }
        int capacity = CaptureCapacityFrames;
        int write = (_ringStart + _ringFrames) % capacity;
        int first = Math.Min(frames, capacity - write);
        interleavedStereo[..(first * 2)].CopyTo(_ring.AsSpan(write * 2));
        interleavedStereo[(first * 2)..(frames * 2)].CopyTo(_ring);
        int total = _ringFrames + frames;
        if (total > capacity)
        {
            _ringStart = (_ringStart + total - capacity) % capacity;
            total = capacity;
        }
        _ringFrames = total;
    }

    /// <summary>The captured frames, oldest first, as interleaved stereo.</summary>
    public float[] ReadCaptured()
    {
        var result = new float[_ringFrames * 2];
        int capacity = CaptureCapacityFrames;
        int first = Math.Min(_ringFrames, capacity - _ringStart);
        _ring.AsSpan(_ringStart * 2, first * 2).CopyTo(result);
        _ring.AsSpan(0, (_ringFrames - first) * 2).CopyTo(result.AsSpan(first * 2));
        return result;
    }

    public void ClearCapture()
    {
        _ringStart = 0;
        _ringFrames = 0;
    }

    public void Dispose() { }
}
