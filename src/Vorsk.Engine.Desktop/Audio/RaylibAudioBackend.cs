using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Raylib_cs;

namespace Vorsk.Engine.Desktop.Audio;

/// <summary>
/// Streams the <see cref="AudioMixer"/>'s output to raylib's audio device: one 32-bit float stereo stream whose
/// two blocks of <see cref="BlockFrames"/> frames are refilled whenever raylib has played one. When no device can
/// be opened (no sound card, no driver, no native library) it becomes a silent device that takes frames at the
/// pace of the frame time, so sources still play and end on time; <see cref="IsDevice"/> tells which.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int DefaultBlockFrames = 2048;

    readonly HeadlessAudioBackend? _silent;
    readonly AudioStream _stream;
    readonly bool _ownsDevice;
    bool _disposed;

    public RaylibAudioBackend(int sampleRate = 48000, int blockFrames = DefaultBlockFrames)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (blockFrames < 64) throw new ArgumentOutOfRangeException(nameof(blockFrames), blockFrames, "Blocks of at least 64 frames.");
        SampleRate = sampleRate;
        BlockFrames = blockFrames;
        if (TryOpen(sampleRate, blockFrames, out _stream, out _ownsDevice, out var reason))
        {
            IsDevice = true;
            Log.Info($"Audio: raylib device open, {sampleRate} Hz, blocks of {blockFrames} frames.");
        }
        else
        {
            _silent = new HeadlessAudioBackend(sampleRate, captureCapacityFrames: 0);
            FailureReason = reason;
            Log.Warning($"Audio: no sound device ({reason}); playing silently.");
        }
    }

    public int SampleRate { get; }

    /// <summary>Frames per refill of the device stream.</summary>
    public int BlockFrames { get; }

    public bool IsDevice { get; }

    public string Name => IsDevice ? "raylib" : "silent";

    /// <summary>Why the device did not open; null when it did.</summary>
    public string? FailureReason { get; }

    /// <summary>Blocks handed to the device (or, when silent, to nobody) so far.</summary>
    public long SubmittedBlocks { get; private set; }

    public void Advance(float deltaTime) => _silent?.Advance(deltaTime);

    public int FramesWanted()
    {
        if (_disposed) return 0;
        if (_silent is not null) return _silent.FramesWanted();
        return Raylib.IsAudioStreamProcessed(_stream) ? BlockFrames : 0;
    }

    public void Submit(ReadOnlySpan<float> interleavedStereo)
    {
        if (_disposed) return;
        SubmittedBlocks++;
        if (_silent is not null)
        {
            _silent.Submit(interleavedStereo);
            return;
        }
        int frames = Math.Min(interleavedStereo.Length / 2, BlockFrames);
        fixed (float* samples = interleavedStereo)
            Raylib.UpdateAudioStream(_stream, samples, frames);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsDevice) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        if (_ownsDevice) Raylib.CloseAudioDevice();
    }

    static bool TryOpen(int sampleRate, int blockFrames, out AudioStream stream, out bool ownsDevice, out string reason)
    {
        stream = default;
        ownsDevice = false;
        reason = "";
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                ownsDevice = true;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                reason = "the audio device did not open";
                return false;
            }
            Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
            stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                reason = "the audio stream could not be made";
                if (ownsDevice) Raylib.CloseAudioDevice();
                return false;
            }
            Raylib.PlayAudioStream(stream);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = e.Message;
            return false;
        }
    }
}
