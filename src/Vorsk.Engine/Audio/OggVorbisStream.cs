using NVorbis;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Audio;

/// <summary>
/// One playback of a streamed Ogg Vorbis clip. A work item on the thread pool decodes ahead into a ring of about a
/// second of interleaved samples; the mixer reads the ring and asks for a refill when it is half empty, so neither
/// the main thread nor the mixer ever decodes. One refill runs at a time (the single writer); the mixer is the single
/// reader. When the ring runs dry (a stream just started, or a starved thread pool) the stream holds its place and
/// the block stays silent rather than skipping. Looping streams seek back to the start on the worker.
/// </summary>
internal sealed class OggVorbisStream : IDisposable
{
    const int DecodeFrames = 4096;

    readonly byte[] _data;
    readonly string _name;
    readonly int _channels;
    readonly float[] _ring;
    readonly float[] _decodeBuffer;
    readonly object _readerLock = new();
    VorbisReader? _reader;
    long _written;
    long _read;
    int _refilling;
    volatile bool _loop;
    volatile bool _decodeEnded;
    volatile bool _disposed;

    // Reader side: the two frames the output lies between and how far it is from the first.
    bool _primed;
    double _frac;
    float _l0, _r0, _l1, _r1;

    public OggVorbisStream(byte[] data, string name, int channels, int rate, bool loop)
    {
        _data = data;
        _name = name;
        _channels = channels;
        _ring = new float[Math.Max(DecodeFrames * 2, rate) * channels];
        _decodeBuffer = new float[DecodeFrames * channels];
        _loop = loop;
        RequestRefill();
    }

    /// <summary>Output frames mixed so far.</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>Stream frames taken from the ring so far (the playback position, counting loops).</summary>
    public long FramesRead { get; private set; }

    /// <summary>Blocks that found the ring empty before the end.</summary>
    public int Underruns { get; private set; }

    /// <summary>Frames decoded and waiting.</summary>
    public int BufferedFrames => (int)((Volatile.Read(ref _written) - _read) / _channels);

    /// <summary>
    /// Mixes <paramref name="frames"/> output frames, advancing <paramref name="step"/> stream frames per output frame,
    /// at the given gains (or only advances when not <paramref name="audible"/>). True once a one-shot stream has ended.
    /// </summary>
    public bool Render(Span<float> output, int frames, double step, float left, float right, bool audible, bool loop)
    {
        _loop = loop;
        bool ended = false;
        if (!_primed)
        {
            if (TryReadFrame(out _l0, out _r0) && TryReadFrame(out _l1, out _r1))
            {
                _primed = true;
                _frac = 0;
            }
            else
            {
                ended = _decodeEnded && BufferedFrames == 0;
                frames = 0;
            }
        }
        for (int f = 0; f < frames; f++)
        {
            if (audible)
            {
                float frac = (float)_frac;
                output[2 * f] += (_l0 + (_l1 - _l0) * frac) * left;
                output[2 * f + 1] += (_r0 + (_r1 - _r0) * frac) * right;
            }
            FramesPlayed++;
            _frac += step;
            bool starved = false;
            while (_frac >= 1.0)
            {
                if (!TryReadFrame(out float l, out float r))
                {
                    if (_decodeEnded && BufferedFrames == 0) ended = true;
                    else Underruns++;
                    starved = true;
                    break;
                }
                _frac -= 1.0;
                _l0 = _l1; _r0 = _r1;
                _l1 = l; _r1 = r;
            }
            if (starved) break;
        }
        if (!ended && BufferedFrames * _channels * 2 < _ring.Length) RequestRefill();
        return ended && !loop;
    }

    bool TryReadFrame(out float left, out float right)
    {
        long read = _read;
        if (Volatile.Read(ref _written) - read < _channels)
        {
            left = right = 0f;
            return false;
        }
        int at = (int)(read % _ring.Length);
        left = _ring[at];
        right = _channels > 1 ? _ring[at + 1] : left;
        Volatile.Write(ref _read, read + _channels);
        FramesRead++;
        return true;
    }

    void RequestRefill()
    {
        if (_disposed || _decodeEnded) return;
        if (Interlocked.CompareExchange(ref _refilling, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static s => ((OggVorbisStream)s!).Refill(), this);
    }

    void Refill()
    {
        try
        {
            lock (_readerLock)
            {
                if (_disposed) return;
                _reader ??= new VorbisReader(new MemoryStream(_data, writable: false), closeOnDispose: true);
                bool seekedWithoutData = false;
                while (!_disposed)
                {
                    long written = _written;
                    long free = _ring.Length - (written - Volatile.Read(ref _read));
                    int want = (int)Math.Min(free, _decodeBuffer.Length);
                    want -= want % _channels;
                    if (want < _channels) break;
                    int n = _reader.ReadSamples(_decodeBuffer, 0, want);
                    n -= n % _channels;
                    if (n == 0)
                    {
                        // An empty stream must not loop on its own start forever.
                        if (!_loop || seekedWithoutData)
                        {
                            _decodeEnded = true;
                            break;
                        }
                        _reader.SeekTo(0);
                        seekedWithoutData = true;
                        continue;
                    }
                    seekedWithoutData = false;
                    int at = (int)(written % _ring.Length);
                    int first = Math.Min(n, _ring.Length - at);
                    _decodeBuffer.AsSpan(0, first).CopyTo(_ring.AsSpan(at));
                    _decodeBuffer.AsSpan(first, n - first).CopyTo(_ring);
                    Volatile.Write(ref _written, written + n);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _decodeEnded = true;
            Log.Warning($"Audio: streaming {_name} stopped: {e.Message}");
        }
        finally
        {
            Volatile.Write(ref _refilling, 0);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A refill in progress finishes its chunk and then sees the flag; the reader is closed by whoever holds it last.
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            var stream = (OggVorbisStream)s!;
            lock (stream._readerLock)
            {
                stream._reader?.Dispose();
                stream._reader = null;
            }
        }, this);
    }
}
