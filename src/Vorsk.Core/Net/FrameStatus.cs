namespace Vorsk.Core.Net;

/// <summary>What <see cref="FrameAssembler.TryReadFrame"/> found.</summary>
public enum FrameStatus
{
    /// <summary>No complete frame yet; receive more.</summary>
    NeedMore,
    /// <summary>A frame was read.</summary>
    Frame,
    /// <summary>The next frame is longer than the maximum; the stream cannot go on.</summary>
    TooLarge,
    /// <summary>The next frame is shorter than its cmd; the stream cannot go on.</summary>
    Malformed,
}
