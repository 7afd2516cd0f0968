namespace Vorsk.Engine.Assets;

/// <summary>
/// Layout of a bundle file (all numbers little-endian):
/// <code>
/// [prefix bytes, any content]          skipped by the reader; its length is given when opening
/// "VBF1"                               magic
/// u32 tocSize, u32 tocCrc              size and CRC-32 of the table of contents that follows
/// table of contents:
///   u32 entryCount,  entries: str name, str typeName, u8 flags, u64 offset, u64 storedSize, u64 originalSize, u32 crc
///   u32 sceneCount,  str scenePath...  (each names an entry of type "Scene")
///   u32 dependencyCount, str bundleName...
/// entry data                           offsets are relative to the first byte after the table of contents
/// </code>
/// A string is a u16 byte count followed by UTF-8. Entry CRCs cover the original (uncompressed) bytes.
/// Offsets are relative to the magic, so a prefix can be put in front of a finished bundle without rewriting it.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "VBF1"u8;

    public const int HeaderSize = 12;

    /// <summary>Largest table of contents a reader accepts; real bundles are far below this.</summary>
    public const int MaxTocSize = 16 * 1024 * 1024;

    /// <summary>Largest entry (original size) a reader accepts.</summary>
    public const long MaxEntrySize = 1L << 30;

    /// <summary>Deflate cannot expand data by more than about 1032:1; larger claims are corrupt.</summary>
    public const long MaxDeflateRatio = 1040;

    public const int MaxStringBytes = ushort.MaxValue;

    /// <summary>Bytes of the smallest possible entry record (two empty strings).</summary>
    public const int MinEntryRecordSize = 2 + 2 + 1 + 8 + 8 + 8 + 4;

    public const string SceneTypeName = "Scene";
}
