/*
 * Tests the CPU side of textures: reading and writing pixels, wrap modes, PNG round trips and
 * refused input. Most tests start from a generated pattern whose colours depend on the position,
 * so a shifted, swapped or flipped pixel shows up as a wrong colour. Bad image bytes are reported
 * by a return value, whereas bad pixel access throws.
 */
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Tests.Rendering;

public class TextureTests
{
    static Texture2D Checker(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 40), (byte)((x + y) % 2 * 255), (byte)(200 + x)));
        return t;
    }

    [Fact]
    public void Pixels_read_back_and_apply_marks_an_upload()
    {
        var t = Checker(4, 3);
        int version = t.Version;
        Assert.Equal(new Color32(80, 40, 255, 202), (Color32)t.GetPixel(2, 1));
        // Reading must not raise the version; Apply does, which is how a pending upload is
        // noticed.
        Assert.Equal(version, t.Version);
        t.Apply();
        Assert.True(t.Version > version);
    }

    /// <summary>
    /// The width is 4, so valid columns are 0 to 3. Mirror repeats the edge pixel: 4 reads column 3
    /// again, and -1 reads column 0.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    public void Reads_outside_the_texture_follow_the_wrap_mode(TextureWrapMode mode, int x, int expectedX)
    {
        var t = Checker(4, 3);
        t.WrapMode = mode;
        Assert.Equal(t.GetPixel(expectedX, 1), t.GetPixel(x, 1));
    }

    [Fact]
    public void Png_encoding_and_decoding_keep_every_pixel_and_the_orientation()
    {
        // Unequal sides reveal swapped dimensions, and the green value per row reveals an image
        // turned upside down.
        var original = Checker(5, 3);
        var png = original.EncodeToPng();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        // Starts at 1 x 1, so loading also has to resize the texture.
        var decoded = new Texture2D(1, 1);
        int version = decoded.Version;
        Assert.True(decoded.LoadImage(png));

        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        Assert.Equal(original.GetPixels32(), decoded.GetPixels32());
        Assert.True(decoded.Version > version);
    }

    [Fact]
    public void Bytes_that_are_not_an_image_leave_the_texture_unchanged()
    {
        var t = Checker(2, 2);
        var before = t.GetPixels32();
        Assert.False(t.LoadImage("certainly not a png"u8.ToArray()));
        Assert.Equal(before, t.GetPixels32());
        Assert.Null(Texture2D.FromImageBytes([1, 2, 3]));
    }

    [Fact]
    public void Damaged_and_oversized_pictures_are_refused()
    {
        var png = Checker(8, 8).EncodeToPng();
        var t = new Texture2D(1, 1);
        Assert.False(t.LoadImage(png[..(png.Length / 2)]));
        // Twenty bytes take in the signature and the header only up to the width; the height is
        // already missing.
        Assert.False(t.LoadImage(png[..20]));

        // The same header claiming 70000 x 70000 pixels.
        var huge = (byte[])png.Clone();
        // In a PNG the width is stored big-endian at byte 16 and the height at byte 20. The
        // claimed 4,900,000,000 pixels do not fit in a 32-bit integer.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 70000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 70000);
        Assert.False(t.LoadImage(huge));
        Assert.Equal((1, 1), (t.Width, t.Height));
    }

    [Fact]
    public void A_texture_released_after_upload_refuses_reads()
    {
        var t = Checker(2, 2);
        t.Apply(makeNoLongerReadable: true);
        Assert.True(t.ReleaseAfterUpload);
        // Apply only marks the texture for release; this call drops the pixels, after which reads
        // throw.
        t.ReleaseCpuPixels();
        Assert.False(t.IsReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
    }

    [Fact]
    public void Pixel_blocks_outside_the_texture_are_refused()
    {
        var t = new Texture2D(4, 4);
        // The array has the right length for a 2 x 2 block, but from (3, 3) the block would reach
        // column and row 4, past the last index 3. The next line fails on length instead: 3
        // colours for 16 pixels.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixels32(3, 3, 2, 2, new Color32[4]));
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[3]));
    }
}
