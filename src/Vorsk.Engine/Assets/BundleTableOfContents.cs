/*
 * Turns the header and table bytes of a bundle into entry, scene and dependency lists. ParseHeader
 * runs first and yields the table size and checksum; the caller then reads that many bytes and
 * hands them to Parse. Parse walks them strictly in file order through a SpanReader, whose
 * position moves with each read, so the order of the read calls is the file layout. Later code
 * relies on these checks when it allocates buffers and computes file positions from an entry.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Vorsk.Engine.Assets;

/// <summary>
/// The parsed table of contents of a bundle file: entries, scene paths and dependency names.
/// <see cref="Parse"/> checks every field against the length of the file, so nothing is allocated from a
/// length that was not checked first; any inconsistency is reported as <see cref="InvalidDataException"/>.
/// </summary>
public sealed class BundleTableOfContents
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters, which could make different damaged names look alike.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Stores the lists as given without checking them; the guarantees about their content come
    /// from Parse.
    /// </summary>
    public BundleTableOfContents(IReadOnlyList<BundleEntry> entries, IReadOnlyList<string> scenePaths, IReadOnlyList<string> dependencies)
    {
        Entries = entries;
        ScenePaths = scenePaths;
        Dependencies = dependencies;
    }

    public IReadOnlyList<BundleEntry> Entries { get; }

    public IReadOnlyList<string> ScenePaths { get; }

    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Reads the 12-byte header at the start of <paramref name="header"/>; returns the table size and CRC.</summary>
    internal static (int TocSize, uint TocCrc) ParseHeader(ReadOnlySpan<byte> header, long bytesAfterMagic)
    {
        if (header.Length < BundleFormat.HeaderSize) throw new InvalidDataException("the file is shorter than a bundle header");
        if (!header[..4].SequenceEqual(BundleFormat.Magic)) throw new InvalidDataException("no bundle signature at the given offset");
        uint tocSize = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        uint tocCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (tocSize > BundleFormat.MaxTocSize) throw new InvalidDataException($"table of contents size {tocSize} is too large");
        // The comparison is done in long, so a small byte count cannot wrap. With 100 bytes from
        // the magic onwards, a table of 88 passes and one of 89 fails.
        if (tocSize > bytesAfterMagic - BundleFormat.HeaderSize)
            throw new InvalidDataException($"table of contents size {tocSize} runs past the end of the file");
        // The cast cannot overflow, since the size is at most MaxTocSize here.
        return ((int)tocSize, tocCrc);
    }

    /// <summary>Parses the table bytes; <paramref name="dataLength"/> is the number of file bytes after the table.</summary>
    internal static BundleTableOfContents Parse(ReadOnlySpan<byte> toc, uint expectedCrc, long dataLength)
    {
        // A matching checksum only shows that the bytes are the ones that were summed, not that
        // the fields make sense, so each one is still checked below.
        if (Crc32.HashToUInt32(toc) != expectedCrc) throw new InvalidDataException("table of contents checksum mismatch");
        var reader = new SpanReader(toc);

        uint entryCount = reader.ReadUInt32();
        // Tested before the array is allocated. A record takes at least 33 bytes, so 100 remaining
        // bytes admit at most 3 entries.
        if (entryCount > reader.Remaining / BundleFormat.MinEntryRecordSize)
            throw new InvalidDataException($"entry count {entryCount} does not fit the table of contents");
        var entries = new BundleEntry[entryCount];
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++)
        {
            string name = reader.ReadString();
            string type = reader.ReadString();
            var flags = (BundleEntryFlags)reader.ReadByte();
            ulong offset = reader.ReadUInt64();
            ulong stored = reader.ReadUInt64();
            ulong original = reader.ReadUInt64();
            uint crc = reader.ReadUInt32();
            if (name.Length == 0) throw new InvalidDataException($"entry {i} has no name");
            if (type.Length == 0) throw new InvalidDataException($"entry '{name}' has no type");
            // Names are compared ordinally, so two that differ only in case are separate entries.
            if (!names.Add(name)) throw new InvalidDataException($"entry '{name}' appears twice");
            // An unknown bit could mean a storage form ReadEntry cannot undo, so a value such as 2
            // or 3 is refused.
            if ((flags & ~BundleEntryFlags.Deflate) != 0) throw new InvalidDataException($"entry '{name}' has unknown flags {(byte)flags}");
            // Written as a subtraction because offset + stored could wrap around in ulong; the
            // first test keeps the subtraction from going below zero. With 100 data bytes and
            // offset 90, a stored size of 10 passes and 11 fails.
            if (offset > (ulong)dataLength || stored > (ulong)dataLength - offset)
                throw new InvalidDataException($"entry '{name}' runs past the end of the file");
            if (original > BundleFormat.MaxEntrySize) throw new InvalidDataException($"entry '{name}' is too large ({original} bytes)");
            bool deflate = (flags & BundleEntryFlags.Deflate) != 0;
            if (!deflate && stored != original) throw new InvalidDataException($"entry '{name}' has inconsistent sizes");
            // The 16 extra bytes give very small streams some slack: 4 stored bytes may claim up
            // to 20 * 1040 = 20800 original bytes.
            if (deflate && original > (stored + 16) * BundleFormat.MaxDeflateRatio)
                throw new InvalidDataException($"entry '{name}' claims an impossible compression ratio");
            // The casts to long keep their values: offset and stored size are within dataLength,
            // and the original size is within MaxEntrySize.
            entries[i] = new BundleEntry(name, type, flags, (long)offset, (long)stored, (long)original, crc);
        }

        uint sceneCount = reader.ReadUInt32();
        // Even an empty string takes its 2-byte length, so half the remaining bytes bounds the
        // count before allocating.
        if (sceneCount > reader.Remaining / 2) throw new InvalidDataException($"scene count {sceneCount} does not fit the table of contents");
        var scenes = new string[sceneCount];
        var sceneEntries = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries) if (e.IsScene) sceneEntries.Add(e.Name);
        for (int i = 0; i < scenes.Length; i++)
        {
            scenes[i] = reader.ReadString();
            string path = scenes[i];
            // The lookup set holds only entries of the scene type, so a path that names another
            // kind of asset fails too.
            if (!sceneEntries.Contains(scenes[i]))
                throw new InvalidDataException($"scene path '{path}' names no scene entry");
        }

        uint depCount = reader.ReadUInt32();
        if (depCount > reader.Remaining / 2) throw new InvalidDataException($"dependency count {depCount} does not fit the table of contents");
        var deps = new string[depCount];
        for (int i = 0; i < deps.Length; i++) deps[i] = reader.ReadString();

        // Leftover bytes mean that the counts and the actual content disagree, so the table is
        // refused even though all fields parsed.
        if (reader.Remaining != 0) throw new InvalidDataException("unexpected bytes at the end of the table of contents");
        return new BundleTableOfContents(entries, scenes, deps);
    }

    /// <summary>
    /// A mutable struct: a copy would advance its own position, so pass it by reference if reading
    /// is ever split into helper methods.
    /// </summary>
    ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> _data = data;
        int _pos;

        public int Remaining => _data.Length - _pos;

        ReadOnlySpan<byte> Take(int count)
        {
            // Every read passes through this check, so a truncated table gives
            // InvalidDataException rather than a slicing error.
            if (count > Remaining) throw new InvalidDataException("table of contents ends early");
            var span = _data.Slice(_pos, count);
            _pos += count;
            return span;
        }

        public byte ReadByte() => Take(1)[0];
        public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public string ReadString()
        {
            // The u16 prefix counts UTF-8 bytes, not characters. Zero gives an empty string, which
            // the caller must refuse where a name is required.
            int length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            var bytes = Take(length);
            // Translated so that bad text surfaces as the same exception type as other table
            // damage.
            try { return StrictUtf8.GetString(bytes); }
            catch (DecoderFallbackException) { throw new InvalidDataException("a name in the table of contents is not valid UTF-8"); }
        }
    }
}
