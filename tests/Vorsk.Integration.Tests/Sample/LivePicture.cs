using Vorsk.Engine.Rendering;

namespace Vorsk.Integration.Tests.Sample;

/// <summary>
/// Compares a screenshot of a running game with a stored one. A running game is not a still picture (the frame
/// rate, slimes and players that wander, damage numbers), so two measures are taken: the share of 16 x 16 pixel
/// blocks whose mean colour differs (where things are), and how alike the pictures' colours are as a whole (a
/// histogram of 8 levels a channel; what is on screen, wherever it stands). Another map, a blank frame or a screen
/// that did not open moves both; a slime that came closer moves only the first.
/// </summary>
public static class LivePicture
{
    const int Block = 16;
    const int ChannelTolerance = 24;

    // Measured over many runs under load: the same moment differs in up to about half of its blocks when slimes
    // crowd the player, and its colours stay at least about 80 % alike; the town and the meadow differ in about
    // 60 % of the blocks with about 36 % of their colours alike.
    public const double AllowedDifferentBlocks = 0.55;
    public const double LeastColourLikeness = 0.75;

    public readonly record struct Difference(double DifferentBlocks, double ColourLikeness)
    {
        public bool IsSameMoment(double allowedDifferentBlocks = AllowedDifferentBlocks) =>
            DifferentBlocks <= allowedDifferentBlocks && ColourLikeness >= LeastColourLikeness;

        public override string ToString() => $"{DifferentBlocks:P1} of its blocks differ, its colours {ColourLikeness:P1} alike";
    }

    public static Difference Compare(string expectedPath, string actualPath)
    {
        var expected = Texture2D.FromImageBytes(File.ReadAllBytes(expectedPath))!;
        var actual = Texture2D.FromImageBytes(File.ReadAllBytes(actualPath))!;
        if ((expected.Width, expected.Height) != (actual.Width, actual.Height)) return new Difference(1, 0);
        var e = expected.GetPixels32();
        var a = actual.GetPixels32();
        return new Difference(DifferentBlocks(e, a, expected.Width, expected.Height), ColourLikeness(e, a));
    }

    static double DifferentBlocks(Color32[] e, Color32[] a, int w, int h)
    {
        int blocks = 0, different = 0;
        for (int by = 0; by + Block <= h; by += Block)
        {
            for (int bx = 0; bx + Block <= w; bx += Block)
            {
                long r = 0, g = 0, b = 0;
                for (int y = by; y < by + Block; y++)
                {
                    for (int x = bx; x < bx + Block; x++)
                    {
                        int i = y * w + x;
                        r += e[i].R - a[i].R;
                        g += e[i].G - a[i].G;
                        b += e[i].B - a[i].B;
                    }
                }
                const int n = Block * Block;
                blocks++;
                if (Math.Max(Math.Abs(r / n), Math.Max(Math.Abs(g / n), Math.Abs(b / n))) > ChannelTolerance) different++;
            }
        }
        return blocks == 0 ? 0 : different / (double)blocks;
    }

    // The overlap of the two colour histograms: 1 for the same colours in the same amounts, 0 for none in common.
    static double ColourLikeness(Color32[] e, Color32[] a)
    {
        var he = Histogram(e);
        var ha = Histogram(a);
        long common = 0;
        for (int i = 0; i < he.Length; i++) common += Math.Min(he[i], ha[i]);
        return e.Length == 0 ? 1 : common / (double)e.Length;
    }

    static int[] Histogram(Color32[] pixels)
    {
        var bins = new int[512];
        foreach (var p in pixels) bins[(p.R >> 5) << 6 | (p.G >> 5) << 3 | p.B >> 5]++;
        return bins;
    }
}
