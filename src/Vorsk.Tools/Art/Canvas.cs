using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Tools.Art;

/// <summary>
/// A picture being drawn: pixels top row first, every drawing step testing pixel centres (x + ½, y + ½), so the
/// same steps give the same pixels on every machine. Encoded as PNG by the engine's own encoder.
/// </summary>
public sealed class Canvas
{
    /// <summary>Largest side a generated picture may have.</summary>
    public const int MaxSide = 4096;

    readonly Rgba[] _pixels;

    public Canvas(int width, int height)
    {
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width} x {height} pixels; each side is 1..{MaxSide}");
        Width = width;
        Height = height;
        _pixels = new Rgba[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Rgba this[int x, int y]
    {
        get => _pixels[y * Width + x];
        set => _pixels[y * Width + x] = value;
    }

    /// <summary>Sets every pixel whose centre <paramref name="inside"/> accepts to <paramref name="colour"/>.</summary>
    public void Fill(Func<double, double, bool> inside, Rgba colour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (inside(x + 0.5, y + 0.5)) this[x, y] = colour;
    }

    /// <summary>Sets every pixel to what <paramref name="shade"/> gives for its centre.</summary>
    public void Shade(Func<double, double, Rgba> shade)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                this[x, y] = shade(x + 0.5, y + 0.5);
    }

    public byte[] ToPng()
    {
        var texture = new Texture2D(Width, Height);
        try
        {
            var pixels = new Color32[Width * Height];
            // Textures keep the bottom row first.
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var p = this[x, y];
                    pixels[(Height - 1 - y) * Width + x] = new Color32(p.R, p.G, p.B, p.A);
                }
            texture.SetPixels32(pixels);
            return texture.EncodeToPng();
        }
        finally
        {
            EngineObject.DestroyImmediate(texture);
        }
    }
}
