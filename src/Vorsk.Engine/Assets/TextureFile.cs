using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Vorsk.Engine.Assets;

/// <summary>
/// The engine's raw texture file (".vtex"), which the content build makes from images so that loading is a
/// copy instead of an image decode: "VTX1", u32 width, u32 height, u8 filter mode, u8 wrap mode, u16 zero,
/// then width × height RGBA pixels, bottom row first (little-endian). Bundles deflate it.
/// </summary>
public static class TextureFile
{
    public const int HeaderSize = 16;
    const int MaxSide = 16384;
    static ReadOnlySpan<byte> Magic => "VTX1"u8;

    public static bool IsRawTexture(ReadOnlySpan<byte> data) => data.Length >= HeaderSize && data[..4].SequenceEqual(Magic);

    public static byte[] Encode(Texture2D texture)
    {
        var pixels = texture.PixelData;
        var bytes = new byte[HeaderSize + pixels.Length * 4];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)texture.Width);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)texture.Height);
        bytes[12] = (byte)texture.FilterMode;
        bytes[13] = (byte)texture.WrapMode;
        MemoryMarshal.AsBytes(pixels).CopyTo(bytes.AsSpan(HeaderSize));
        return bytes;
    }

    /// <summary>Converts a PNG or JPEG file to the raw form; null when the bytes are not an image.</summary>
    public static byte[]? FromImage(byte[] image)
    {
        var texture = Texture2D.FromImageBytes(image);
        if (texture is null) return null;
        try { return Encode(texture); }
        finally { EngineObject.DestroyImmediate(texture); }
    }

    /// <summary>Reads a raw texture; throws <see cref="InvalidDataException"/> when the header and size disagree.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data)
    {
        if (!IsRawTexture(data)) throw new InvalidDataException("not a raw texture");
        uint width = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        uint height = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        if (width is 0 or > MaxSide || height is 0 or > MaxSide) throw new InvalidDataException($"texture size {width}x{height} is out of range");
        if ((long)data.Length - HeaderSize != (long)width * height * 4) throw new InvalidDataException("texture pixel data does not match its size");
        if (data[12] > (byte)FilterMode.Trilinear || data[13] > (byte)TextureWrapMode.Mirror) throw new InvalidDataException("unknown texture sampling mode");
        var texture = new Texture2D((int)width, (int)height)
        {
            FilterMode = (FilterMode)data[12],
            WrapMode = (TextureWrapMode)data[13],
        };
        texture.SetPixels32(0, 0, (int)width, (int)height, MemoryMarshal.Cast<byte, Color32>(data[HeaderSize..]));
        texture.Apply(false);
        return texture;
    }
}
