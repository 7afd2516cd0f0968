namespace Vorsk.Core.Voice;

/// <summary>
/// Evens out the arrival of one speaker's packets. Packets are numbered by the sender; playback starts once
/// <see cref="TargetDepth"/> frames are waiting and then takes one frame per 20 ms tick, in number order. A missing
/// frame is concealed by the codec (rebuilt from the next packet's error correction when that one is here); a
/// packet that comes after its turn is dropped; a buffer that grows past <see cref="MaxDepth"/> skips ahead to stay
/// near real time. When nothing has arrived for <see cref="MaxConcealedFrames"/> ticks the talk spurt is over and
/// the buffer waits to fill again.
/// </summary>
public sealed class VoiceJitterBuffer
{
    readonly SortedDictionary<uint, byte[]> _packets = new();
    readonly VoiceCodec _codec = new();
    uint _next;
    bool _playing;
    int _concealedInRow;

    /// <summary>Frames waiting before playback starts.</summary>
    public int TargetDepth { get; set; } = 3;

    /// <summary>Frames past which the oldest are dropped.</summary>
    public int MaxDepth { get; set; } = 25;

    /// <summary>Missing frames concealed in a row before playback stops.</summary>
    public int MaxConcealedFrames { get; set; } = 5;

    public int Count => _packets.Count;

    public bool IsPlaying => _playing;

    /// <summary>Frames concealed since creation.</summary>
    public long Concealed { get; private set; }

    /// <summary>Packets dropped for arriving late or for overflow.</summary>
    public long Dropped { get; private set; }

    public void Push(uint sequence, ReadOnlySpan<byte> packet)
    {
        if (_playing && sequence < _next)
        {
            Dropped++;
            return;
        }
        _packets[sequence] = packet.ToArray();
        while (_packets.Count > MaxDepth)
        {
            uint oldest = _packets.Keys.First();
            _packets.Remove(oldest);
            Dropped++;
            if (_playing && oldest >= _next) _next = oldest + 1;
        }
    }

    /// <summary>Fills <paramref name="frame"/> with the next 20 ms; false (and silence) when nothing is playing.</summary>
    public bool Pop(Span<short> frame)
    {
        if (!_playing)
        {
            if (_packets.Count < Math.Max(1, TargetDepth))
            {
                frame.Clear();
                return false;
            }
            _playing = true;
            _next = _packets.Keys.First();
            _concealedInRow = 0;
        }
        if (_packets.Remove(_next, out var packet))
        {
            _codec.Decode(packet, frame);
            _concealedInRow = 0;
        }
        else if (_packets.Count == 0 && _concealedInRow >= MaxConcealedFrames)
        {
            _playing = false;
            _codec.ResetDecoder();
            frame.Clear();
            return false;
        }
        else
        {
            _codec.Conceal(frame, _packets.TryGetValue(_next + 1, out var following) ? following : default);
            _concealedInRow++;
            Concealed++;
        }
        _next++;
        return true;
    }

    public void Clear()
    {
        _packets.Clear();
        _playing = false;
        _codec.ResetDecoder();
    }
}
