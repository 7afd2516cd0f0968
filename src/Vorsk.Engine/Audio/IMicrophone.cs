namespace Vorsk.Engine.Audio;

/// <summary>
/// A sound input giving 16-bit mono samples at <see cref="SampleRate"/>. Reading never blocks: <see cref="Read"/>
/// hands out what was captured since the last read, up to the room given, so callers poll it once a frame.
/// </summary>
public interface IMicrophone : IDisposable
{
    /// <summary>Samples per second.</summary>
    int SampleRate { get; }

    /// <summary>True when the samples come from a real input device; false for generated and silent sources.</summary>
    bool IsDevice { get; }

    string Name { get; }

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    bool IsCapturing { get; }

    /// <summary>Starts capturing; samples from before the start are never handed out.</summary>
    void Start();

    /// <summary>Stops capturing and drops what was not read.</summary>
    void Stop();

    /// <summary>Copies captured samples into <paramref name="destination"/>; returns how many (0 when none are waiting or not capturing).</summary>
    int Read(Span<short> destination);
}
