using Vorsk.Engine.Core;
using System.Runtime.InteropServices;

namespace Vorsk.Engine.Assets;

/// <summary>
/// Turns the bytes of one asset kind into an engine object. <see cref="Decode"/> runs on a worker thread:
/// it must not touch scene objects; it may load other assets of the same bundle or folder through the
/// context. Bad data is reported by throwing; the loader logs the error and the load fails.
/// </summary>
public abstract class AssetDecoder
{
    /// <summary>The kind name used in bundle tables of contents ("Texture2D").</summary>
    public abstract string TypeName { get; }

    /// <summary>The type of object <see cref="Decode"/> makes; type-filtered loads match against it.</summary>
    public abstract Type AssetType { get; }

    /// <summary>True when the decoded object keeps the name the decoder gave it (a shader's declared name) instead of the file name.</summary>
    protected internal virtual bool NamesObject => false;

    public abstract EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data);

    /// <summary>
    /// The data as an array the decoded object may keep: the loader hands over a buffer of its own, which is
    /// taken as it is when the data fills it; anything else is copied.
    /// </summary>
    protected static byte[] AsOwnedArray(ReadOnlyMemory<byte> data) =>
        MemoryMarshal.TryGetArray(data, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : data.ToArray();
}
