using Vorsk.Engine.Core;

namespace Vorsk.Engine.Audio;

/// <summary>
/// Where inputs come from: the host names a <see cref="DeviceFactory"/> (the desktop backend's capture device); when
/// there is none, or it fails to open, <see cref="Open"/> logs why and gives a <see cref="SilentMicrophone"/>, so
/// callers always get an input and never handle a missing device themselves.
/// </summary>
public static class Microphone
{
    /// <summary>Opens the platform's input at a sample rate; may throw or return null when there is no device.</summary>
    public static Func<int, IMicrophone?>? DeviceFactory { get; set; }

    /// <summary>An input at <paramref name="sampleRate"/>: the device when it opens, else a silent one.</summary>
    public static IMicrophone Open(int sampleRate)
    {
        var factory = DeviceFactory;
        if (factory is not null)
        {
            try
            {
                if (factory(sampleRate) is { } device) return device;
                Log.Warning("Microphone: no capture device; recording silence.");
            }
            catch (Exception e)
            {
                Log.Warning($"Microphone: the capture device did not open ({e.Message}); recording silence.");
            }
        }
        return new SilentMicrophone(sampleRate);
    }
}
