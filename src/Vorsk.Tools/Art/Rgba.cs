namespace Vorsk.Tools.Art;

/// <summary>A colour of 8-bit channels, straight (not premultiplied) alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static Rgba Clear => default;

    /// <summary>This colour with its alpha scaled by <paramref name="coverage"/> (0..1), rounded down; fully clear at zero.</summary>
    public Rgba Covered(double coverage)
    {
        int a = (int)(A * coverage);
        return a <= 0 ? Clear : this with { A = (byte)a };
    }
}
