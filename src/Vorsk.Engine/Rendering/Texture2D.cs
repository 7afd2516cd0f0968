using StbImageSharp;
using StbImageWriteSharp;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// A texture with CPU pixels in RGBA32. Row 0 is the bottom row, so pixel (x, y) is sampled at texture
/// coordinate ((x + 0.5) / width, (y + 0.5) / height). Pixel writes become visible on the GPU after
/// <see cref="Apply"/>. A texture that is not readable has given its CPU copy away; reading it throws.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Largest picture <see cref="LoadImage"/> decodes (16384 × 16384 pixels).</summary>
    public const long MaxPixels = 16384L * 16384L;

    static Texture2D? _white;
    static Texture2D? _black;
    Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base("Texture2D", width, height)
    {
        Format = format;
        MipChain = mipChain;
        _pixels = new Color32[width * height];
    }

    /// <summary>Pixel format.</summary>
    public TextureFormat Format { get; private set; }

    /// <summary>True when the GPU copy should get mipmaps.</summary>
    public bool MipChain { get; set; }

    /// <summary>False once the CPU pixels were released by <see cref="Apply(bool, bool)"/>.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>A 4x4 white texture: the default for texture slots nobody set.</summary>
    public static Texture2D White
    {
        get { lock (SolidLock) return _white ??= Solid("White", new Color32(255, 255, 255, 255)); }
    }

    /// <summary>A shared 1x1 black texture.</summary>
    public static Texture2D Black
    {
        get { lock (SolidLock) return _black ??= Solid("Black", new Color32(0, 0, 0, 255)); }
    }

    static readonly object SolidLock = new();

    static Texture2D Solid(string name, Color32 colour)
    {
        var t = new Texture2D(4, 4) { Name = name };
        Array.Fill(t._pixels, colour);
        return t;
    }

    /// <summary>The pixels for upload, bottom row first; empty once the texture is no longer readable.</summary>
    public ReadOnlySpan<Color32> PixelData => _pixels;

    /// <summary>The colour of one pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        RequireReadable();
        return _pixels[WrapIndex(y, Height) * Width + WrapIndex(x, Width)];
    }

    /// <summary>Bilinear sample at texture coordinates (0..1, origin bottom-left), honouring the wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        RequireReadable();
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    /// <summary>Sets the colour of one pixel.</summary>
    public void SetPixel(int x, int y, Color colour)
    {
        RequireReadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = colour;
    }

    /// <summary>Every pixel's colour as bytes, row by row from the bottom.</summary>
    public Color32[] GetPixels32()
    {
        RequireReadable();
        return (Color32[])_pixels.Clone();
    }

    /// <summary>Every pixel's colour, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        RequireReadable();
        var result = new Color[_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = _pixels[i];
        return result;
    }

    /// <summary>Sets every pixel's colour from bytes, row by row from the bottom.</summary>
    public void SetPixels32(Color32[] pixels)
    {
        RequireReadable();
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} pixels for {Width}x{Height}, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(_pixels, 0);
    }

    /// <summary>Sets every pixel's colour, row by row from the bottom.</summary>
    public void SetPixels(Color[] pixels)
    {
        RequireReadable();
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} pixels for {Width}x{Height}, got {pixels.Length}.", nameof(pixels));
        for (int i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i];
    }

    /// <summary>Writes a block of pixels (bottom row first) at (x, y).</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> pixels)
    {
        RequireReadable();
        if (x < 0 || y < 0 || x + blockWidth > Width || y + blockHeight > Height || pixels.Length < blockWidth * blockHeight)
            throw new ArgumentOutOfRangeException(nameof(pixels), "The block does not fit the texture.");
        for (int row = 0; row < blockHeight; row++)
            pixels.Slice(row * blockWidth, blockWidth).CopyTo(_pixels.AsSpan((y + row) * Width + x, blockWidth));
    }

    /// <summary>Marks the pixels for upload. With <paramref name="makeNoLongerReadable"/> the CPU copy goes after the next upload.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        MarkChanged();
        if (makeNoLongerReadable) ReleaseAfterUpload = true;
    }

    /// <summary>Set by <see cref="Apply(bool, bool)"/>; the backend calls <see cref="ReleaseCpuPixels"/> after uploading.</summary>
    public bool ReleaseAfterUpload { get; private set; }

    /// <summary>Drops the CPU copy (backends call this after an upload of a texture applied with makeNoLongerReadable).</summary>
    public void ReleaseCpuPixels()
    {
        _pixels = [];
        IsReadable = false;
        ReleaseAfterUpload = false;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        IsReadable = true;
        MarkChanged();
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG (any format StbImageSharp reads). Returns false and
    /// leaves the texture unchanged when the bytes are not an image, are damaged, or describe more than
    /// <see cref="MaxPixels"/> pixels.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data is null || data.Length == 0) return false;
        if (JpegCheck.IsJpeg(data) && !JpegCheck.IsPlausible(data)) return false;
        ImageResult image;
        try
        {
            // The header alone says how big the picture is; refuse sizes that would only exhaust memory.
            var info = ImageInfo.FromStream(new MemoryStream(data, false));
            if (info is not { } header || header.Width <= 0 || header.Height <= 0 || (long)header.Width * header.Height > MaxPixels) return false;
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Damaged files fail in many ways inside the decoder; all of them mean "not an image".
            return false;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0) return false;
        Width = image.Width;
        Height = image.Height;
        Format = image.SourceComp == StbImageSharp.ColorComponents.RedGreenBlue ? TextureFormat.RGB24 : TextureFormat.RGBA32;
        _pixels = new Color32[Width * Height];
        var src = image.Data;
        for (int row = 0; row < Height; row++)
        {
            // Decoded images come top row first; ours are bottom row first.
            int srcRow = (Height - 1 - row) * Width * 4;
            int dst = row * Width;
            for (int x = 0; x < Width; x++)
            {
                int s = srcRow + x * 4;
                _pixels[dst + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
            }
        }
        IsReadable = true;
        MarkChanged();
        if (markNonReadable) ReleaseAfterUpload = true;
        return true;
    }

    /// <summary>Decodes an image file into a new texture, or null when it is not an image.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "Texture2D")
    {
        var texture = new Texture2D(1, 1) { Name = name };
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>The pixels as a PNG file (top row first, as image files are).</summary>
    public byte[] EncodeToPng()
    {
        RequireReadable();
        var rgba = new byte[Width * Height * 4];
        for (int row = 0; row < Height; row++)
        {
            int src = (Height - 1 - row) * Width;
            int dst = row * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                var p = _pixels[src + x];
                rgba[dst + x * 4] = p.R;
                rgba[dst + x * 4 + 1] = p.G;
                rgba[dst + x * 4 + 2] = p.B;
                rgba[dst + x * 4 + 3] = p.A;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    int WrapIndex(int i, int size)
    {
        switch (WrapMode)
        {
            case TextureWrapMode.Clamp:
                return Math.Clamp(i, 0, size - 1);
            case TextureWrapMode.Mirror:
            {
                int period = size * 2;
                int m = ((i % period) + period) % period;
                return m < size ? m : period - 1 - m;
            }
            default:
                return ((i % size) + size) % size;
        }
    }

    void RequireReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture '{Name}' is not readable.");
    }
}
