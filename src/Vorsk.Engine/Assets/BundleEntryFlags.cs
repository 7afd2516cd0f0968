namespace Vorsk.Engine.Assets;

/// <summary>How an entry's bytes are stored in a bundle file.</summary>
[Flags]
public enum BundleEntryFlags : byte
{
    None = 0,
    /// <summary>The stored bytes are a raw Deflate stream of the original bytes.</summary>
    Deflate = 1,
}
