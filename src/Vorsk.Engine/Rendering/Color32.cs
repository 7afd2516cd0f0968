/*
 * Packs a colour into four bytes and converts implicitly to and from the float Color by a factor
 * of 255. Bytes survive the round trip; floats lose precision and anything outside 0..1.
 */
namespace Vorsk.Engine.Rendering;

/// <summary>An RGBA colour with one byte per channel; the pixel format of <see cref="Texture2D"/>.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Rounds before clamping, so 0.5 gives 127.5 and then 128, while an HDR value of 1.5 gives 382
    /// and is cut to 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own eight bits, so different colours never share a hash.
    /// </summary>
    public override readonly int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);
    public override readonly string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}
