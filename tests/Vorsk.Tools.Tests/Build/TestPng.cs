/*
 * Builds a one-colour PNG wholly in memory: pixel rows are laid out raw, compressed into one IDAT
 * body, then framed between IHDR and IEND by a helper that adds each chunk's length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Vorsk.Tools.Tests.Build;

/// <summary>Writes small RGBA PNG files, so tests make their images in code.</summary>
public static class TestPng
{
    /// <summary>
    /// Red sits in the top byte of rgba, so 0xFF0000FF gives opaque red.
    /// </summary>
    public static byte[] Solid(int width, int height, uint rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // A PNG row starts with a filter type; 0 means the bytes after it are plain pixel
            // values.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                raw.WriteByte((byte)(rgba >> 24));
                raw.WriteByte((byte)(rgba >> 16));
                raw.WriteByte((byte)(rgba >> 8));
                raw.WriteByte((byte)rgba);
            }
        }
        var idat = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so idat is complete only
        // after this statement.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        var number = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length.
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc.GetCurrentHashAsUInt32());
        png.Write(number);
    }
}
