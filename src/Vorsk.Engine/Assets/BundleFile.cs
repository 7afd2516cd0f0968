/*
 * Opens a bundle that may sit behind a prefix and reads its entries on demand. Open checks the
 * header, then loads and parses the table of contents, and fixes where the data section begins.
 * ReadEntry later uses the offsets and sizes of that table to fetch one entry, inflate it if
 * needed and verify it. The file handle stays open between reads and belongs to the instance until
 * Dispose.
 */
using System.IO.Compression;
using System.IO.Hashing;
using Microsoft.Win32.SafeHandles;

namespace Vorsk.Engine.Assets;

/// <summary>
/// An open bundle file: its table of contents, and positional reads of entry bytes (safe from several
/// threads at once). Entry bytes are checked against their size and CRC before anyone sees them.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    readonly SafeFileHandle _handle;
    /// <summary>
    /// Absolute file position of the first entry byte: prefix length plus header plus table size. A
    /// prefix of 100 bytes and a table of 50 give 100 + 12 + 50 = 162.
    /// </summary>
    readonly long _dataStart;

    BundleFile(string path, SafeFileHandle handle, long dataStart, BundleTableOfContents toc)
    {
        Path = path;
        _handle = handle;
        _dataStart = dataStart;
        Toc = toc;
    }

    public string Path { get; }

    public BundleTableOfContents Toc { get; }

    /// <summary>Opens the file and reads the table of contents only. Throws on any fault (the caller reports it).</summary>
    public static BundleFile Open(string path, long offset)
    {
        if (offset < 0) throw new InvalidDataException($"negative prefix length {offset}");
        // FileShare.Delete allows the file to be renamed or deleted by others while this handle is
        // open; opening it for writing is refused where sharing is enforced.
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        try
        {
            long length = RandomAccess.GetLength(handle);
            // Subtracting from the length avoids the overflow that adding to a huge offset could
            // cause. A file under 12 bytes makes the right side negative, so it fails for any
            // offset that got this far.
            if (offset > length - BundleFormat.HeaderSize) throw new InvalidDataException($"the file ({length} bytes) is too short for a bundle at offset {offset}");
            Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
            ReadExactly(handle, header, offset);
            // Sizes are judged from the magic onwards, so the prefix is not counted as room for
            // the table.
            var (tocSize, tocCrc) = BundleTableOfContents.ParseHeader(header, length - offset);
            var toc = new byte[tocSize];
            ReadExactly(handle, toc, offset + BundleFormat.HeaderSize);
            long dataStart = offset + BundleFormat.HeaderSize + tocSize;
            // The length passed here cannot be negative, because ParseHeader has already bounded
            // the table size by the bytes left in the file.
            var parsed = BundleTableOfContents.Parse(toc, tocCrc, length - dataStart);
            return new BundleFile(path, handle, dataStart, parsed);
        }
        catch
        {
            // Until the constructor has run, no instance owns the handle, so a failed open must
            // close it here.
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The original bytes of an entry. Throws <see cref="InvalidDataException"/> when they are damaged.</summary>
    public byte[] ReadEntry(BundleEntry entry)
    {
        // The size was checked against the data section when the table was parsed, so a false
        // claim cannot cause an allocation larger than the file.
        var stored = new byte[entry.StoredSize];
        ReadExactly(_handle, stored, _dataStart + entry.Offset);
        byte[] original;
        if (entry.IsCompressed)
        {
            original = new byte[entry.OriginalSize];
            using var input = new MemoryStream(stored, writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            int filled = 0;
            while (filled < original.Length)
            {
                // Read may return fewer bytes than asked for, so the loop continues until the
                // buffer is full or the stream ends.
                int n = inflate.Read(original, filled, original.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            // Both directions are checked: too few bytes leave the buffer short, and one further
            // readable byte means the stream holds more than recorded. For an original size of 0
            // the loop is skipped and only the second test counts.
            if (filled != original.Length || inflate.ReadByte() >= 0)
                throw new InvalidDataException($"'{entry.Name}' does not inflate to its recorded size");
        }
        else
        {
            original = stored;
        }
        // The checksum covers the inflated bytes, so this has to come after decompression.
        if (Crc32.HashToUInt32(original) != entry.Crc) throw new InvalidDataException($"'{entry.Name}' fails its checksum");
        return original;
    }

    static void ReadExactly(SafeFileHandle handle, Span<byte> buffer, long position)
    {
        // A single read may be partial, so buffer and position advance together. An empty buffer
        // returns at once, which makes zero-length entries valid.
        while (buffer.Length > 0)
        {
            int n = RandomAccess.Read(handle, buffer, position);
            if (n <= 0) throw new InvalidDataException("the file ends early");
            buffer = buffer[n..];
            position += n;
        }
    }

    public void Dispose() => _handle.Dispose();
}
