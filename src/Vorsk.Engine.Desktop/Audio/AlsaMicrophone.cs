using System.Runtime.InteropServices;

namespace Vorsk.Engine.Desktop.Audio;

/// <summary>
/// The default ALSA capture device (libasound.so.2) as a 16-bit mono input, opened non-blocking so a read takes only
/// what has been captured. An overrun (the reader fell behind) is recovered and capture goes on. <see cref="TryOpen"/>
/// answers null with the reason when there is no library or no device, so the host can fall back to silence.
/// </summary>
public sealed class AlsaMicrophone : Vorsk.Engine.Audio.IMicrophone
{
    const string Library = "libasound.so.2";
    const int StreamCapture = 1;
    const int OpenNonBlock = 1;
    const int FormatS16Le = 2;
    const int AccessRwInterleaved = 3;
    const int EAgain = -11;
    const int EPipe = -32;
    const int EStrPipe = -86;
    // A tenth of a second of buffering in the device: small enough for talk, large enough for a slow frame.
    const uint LatencyMicroseconds = 100_000;

    nint _pcm;

    AlsaMicrophone(nint pcm, int sampleRate, string device)
    {
        _pcm = pcm;
        SampleRate = sampleRate;
        Name = "ALSA " + device;
    }

    /// <summary>Opens <paramref name="device"/> for capture at <paramref name="sampleRate"/>; null (with <paramref name="error"/>) when it cannot.</summary>
    public static AlsaMicrophone? TryOpen(int sampleRate, out string error, string device = "default")
    {
        error = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            error = "ALSA capture is for Linux";
            return null;
        }
        nint pcm;
        int rc;
        try
        {
            rc = snd_pcm_open(out pcm, device, StreamCapture, OpenNonBlock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"{Library} is not available ({e.Message})";
            return null;
        }
        if (rc < 0)
        {
            error = $"cannot open capture device '{device}': {Describe(rc)}";
            return null;
        }
        rc = snd_pcm_set_params(pcm, FormatS16Le, AccessRwInterleaved, 1, (uint)sampleRate, 1, LatencyMicroseconds);
        if (rc < 0)
        {
            error = $"capture device '{device}' refuses 16-bit mono at {sampleRate} Hz: {Describe(rc)}";
            snd_pcm_close(pcm);
            return null;
        }
        return new AlsaMicrophone(pcm, sampleRate, device);
    }

    public int SampleRate { get; }

    public bool IsDevice => true;

    public string Name { get; }

    public bool IsCapturing { get; private set; }

    public void Start()
    {
        if (IsCapturing || _pcm == 0) return;
        snd_pcm_prepare(_pcm);
        snd_pcm_start(_pcm);
        IsCapturing = true;
    }

    public void Stop()
    {
        if (!IsCapturing || _pcm == 0) return;
        snd_pcm_drop(_pcm);
        IsCapturing = false;
    }

    public unsafe int Read(Span<short> destination)
    {
        if (!IsCapturing || _pcm == 0 || destination.IsEmpty) return 0;
        int total = 0;
        while (total < destination.Length)
        {
            long n;
            fixed (short* p = destination[total..]) n = snd_pcm_readi(_pcm, p, (nuint)(destination.Length - total));
            if (n > 0)
            {
                total += (int)n;
                continue;
            }
            if (n == EAgain || n == 0) break;
            if (n is EPipe or EStrPipe)
            {
                // Overrun or suspend: what was lost is lost; capture starts again.
                if (snd_pcm_recover(_pcm, (int)n, 1) < 0) break;
                snd_pcm_start(_pcm);
                continue;
            }
            break;
        }
        return total;
    }

    public void Dispose()
    {
        Stop();
        if (_pcm != 0)
        {
            snd_pcm_close(_pcm);
            _pcm = 0;
        }
    }

    static string Describe(int rc)
    {
        try
        {
            return Marshal.PtrToStringUTF8(snd_strerror(rc)) ?? rc.ToString();
        }
        catch (EntryPointNotFoundException)
        {
            return rc.ToString();
        }
    }

    [DllImport(Library)] static extern int snd_pcm_open(out nint pcm, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int stream, int mode);
    [DllImport(Library)] static extern int snd_pcm_set_params(nint pcm, int format, int access, uint channels, uint rate, int softResample, uint latency);
    [DllImport(Library)] static extern int snd_pcm_prepare(nint pcm);
    [DllImport(Library)] static extern int snd_pcm_start(nint pcm);
    [DllImport(Library)] static extern int snd_pcm_drop(nint pcm);
    [DllImport(Library)] static extern unsafe long snd_pcm_readi(nint pcm, short* buffer, nuint frames);
    [DllImport(Library)] static extern int snd_pcm_recover(nint pcm, int err, int silent);
    [DllImport(Library)] static extern int snd_pcm_close(nint pcm);
    [DllImport(Library)] static extern nint snd_strerror(int errnum);
}
