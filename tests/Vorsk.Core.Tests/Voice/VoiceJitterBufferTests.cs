/*
 * Encodes a 500 Hz tone into packets, pushes them into a VoiceJitterBuffer by sequence number and
 * pops frames of fixed size. Play fills the buffer completely before the first pop, which isolates
 * order and loss; the tests that push and pop by hand look at timing and limits. Pop returns false
 * while playback has not started or once a talk spurt is over. Concealed counts frames made up for
 * missing packets, and Dropped counts packets thrown away.
 */
using Vorsk.Core.Voice;

namespace Vorsk.Core.Tests.Voice;

/// <summary>One speaker's packets through the jitter buffer, in the orders a network delivers them.</summary>
public sealed class VoiceJitterBufferTests
{
    static List<byte[]> Packets(int count)
    {
        // One codec encodes the whole tone in order, because Opus carries state from frame to
        // frame.
        var codec = new VoiceCodec();
        var tone = Spectrum.Tone(500, 0.5f, count * VoiceCodec.FrameSamples);
        return Enumerable.Range(0, count).Select(i => codec.Encode(tone.AsSpan(i * VoiceCodec.FrameSamples, VoiceCodec.FrameSamples)).ToArray()).ToList();
    }

    /// <summary>Pushes the packets in <paramref name="order"/> (sequence numbers) before playing, then pops <paramref name="pops"/> frames.</summary>
    static (short[] Sound, VoiceJitterBuffer Buffer) Play(int[] order, int pops)
    {
        // Packets are made up to the highest number in order, so a gap is a packet that was
        // encoded but never arrives.
        var packets = Packets(order.Max() + 1);
        var buffer = new VoiceJitterBuffer();
        foreach (int seq in order) buffer.Push((uint)seq, packets[seq]);
        var sound = new short[pops * VoiceCodec.FrameSamples];
        for (int i = 0; i < pops; i++) buffer.Pop(sound.AsSpan(i * VoiceCodec.FrameSamples, VoiceCodec.FrameSamples));
        return (sound, buffer);
    }

    [Fact]
    public void Reordered_arrival_plays_exactly_as_in_order()
    {
        var (inOrder, _) = Play([0, 1, 2, 3, 4, 5, 6, 7], 8);
        var (shuffled, buffer) = Play([1, 0, 3, 2, 6, 4, 5, 7], 8);
        Assert.Equal(inOrder, shuffled);
        Assert.Equal(0, buffer.Concealed);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 4, 5, 6, 7 }, 1)]      // one lost: rebuilt from the next packet
    [InlineData(new[] { 0, 1, 2, 5, 6, 7 }, 2)]         // two lost in a row
    [InlineData(new[] { 0, 1, 2, 3, 5, 7 }, 2)]         // two apart
    public void Lost_frames_are_concealed_with_sound_not_silence(int[] arrived, int lost)
    {
        var (sound, buffer) = Play(arrived, 8);
        Assert.Equal(lost, buffer.Concealed);
        Assert.Equal(500, Spectrum.PeakFrequency(sound.AsSpan(VoiceCodec.FrameSamples * 2), VoiceCodec.SampleRate));
        Assert.InRange(Spectrum.Rms(sound.AsSpan(VoiceCodec.FrameSamples * 2)), 0.1, 0.6);
    }

    [Fact]
    public void Playback_waits_for_the_target_depth_and_drops_late_packets()
    {
        var packets = Packets(6);
        var buffer = new VoiceJitterBuffer { TargetDepth = 3 };
        var frame = new short[VoiceCodec.FrameSamples];
        buffer.Push(1, packets[1]);
        buffer.Push(2, packets[2]);
        Assert.False(buffer.Pop(frame));
        buffer.Push(3, packets[3]);
        Assert.True(buffer.Pop(frame));   // plays 1
        buffer.Push(0, packets[0]);        // its turn is gone
        Assert.Equal(1, buffer.Dropped);
        // Only two packets are left, fewer than the target depth, but that depth holds back just
        // the start of playback.
        Assert.True(buffer.Pop(frame));   // plays 2
        Assert.True(buffer.Pop(frame));   // plays 3
        Assert.Equal(0, buffer.Concealed);
    }

    [Fact]
    public void A_talk_spurt_ends_after_the_concealment_limit_and_the_next_one_starts_fresh()
    {
        var packets = Packets(20);
        var buffer = new VoiceJitterBuffer { TargetDepth = 1, MaxConcealedFrames = 3 };
        var frame = new short[VoiceCodec.FrameSamples];
        buffer.Push(0, packets[0]);
        Assert.True(buffer.Pop(frame));
        for (int i = 0; i < 3; i++) Assert.True(buffer.Pop(frame));
        // The fourth frame in a row without a packet goes past the limit of 3 and ends the spurt.
        Assert.False(buffer.Pop(frame));
        Assert.False(buffer.IsPlaying);
        // Packet 10 plays at once: the jump from 0 is not concealed, so Concealed stays at the 3
        // from before.
        buffer.Push(10, packets[10]);
        Assert.True(buffer.Pop(frame));
        Assert.Equal(3, buffer.Concealed);
    }

    [Fact]
    public void A_backlog_past_the_maximum_depth_skips_ahead()
    {
        var packets = Packets(40);
        var buffer = new VoiceJitterBuffer { MaxDepth = 10 };
        // Trimming needs no Pop: of the 40 packets pushed, 10 stay and 30 count as dropped.
        for (int i = 0; i < 40; i++) buffer.Push((uint)i, packets[i]);
        Assert.Equal(10, buffer.Count);
        Assert.Equal(30, buffer.Dropped);
    }
}
