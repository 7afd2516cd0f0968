/*
 * Opens ALSA capture by device name or by default, and checks the failure message and the samples
 * read. Reading gives samples only between Start and Stop, so the capture test reads before,
 * during and after.
 */
using Vorsk.Engine.Desktop.Audio;

namespace Vorsk.Engine.Desktop.Tests.Audio;

/// <summary>ALSA capture on the machine's default device (the null device in CI: it opens and captures silence).</summary>
public sealed class AlsaMicrophoneTests
{
    [Fact]
    public void A_device_that_does_not_exist_does_not_open_and_says_why()
    {
        var mic = AlsaMicrophone.TryOpen(16000, out var error, "vorsk-no-such-device");
        Assert.Null(mic);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void The_default_device_captures_silence_when_it_is_the_null_device()
    {
        // Returns early, and so passes, unless ALSA is configured with a null device, as a real
        // microphone would not give pure zeros.
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is not { } config
            || !File.ReadAllText(config).Contains("type null")) return;
        using var mic = AlsaMicrophone.TryOpen(16000, out var error);
        Assert.True(mic is not null, error);
        Assert.True(mic.IsDevice);
        var buffer = new short[16000];
        Assert.Equal(0, mic.Read(buffer));
        mic.Start();
        long total = 0;
        // Polls for roughly ten seconds at most (2000 waits of 5 ms) and ends at the first
        // samples.
        for (int i = 0; i < 2000 && total == 0; i++)
        {
            total += mic.Read(buffer);
            Thread.Sleep(5);
        }
        Assert.True(total > 0, "the null device gave no samples");
        Assert.All(buffer.Take((int)Math.Min(total, buffer.Length)), s => Assert.Equal(0, s));
        mic.Stop();
        Assert.Equal(0, mic.Read(buffer));
    }
}
