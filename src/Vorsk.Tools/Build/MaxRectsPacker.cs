namespace Vorsk.Tools.Build;

/// <summary>
/// Places rectangles in a square-ish page by the max-rects method (best short side fit): the page keeps a list of
/// its largest free rectangles, each placement splits the ones it overlaps and drops those inside others.
/// </summary>
public sealed class MaxRectsPacker
{
    readonly List<(int X, int Y, int W, int H)> _free = new();

    public MaxRectsPacker(int width, int height)
    {
        Width = width;
        Height = height;
        _free.Add((0, 0, width, height));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Places a <paramref name="w"/> × <paramref name="h"/> rectangle; false when it does not fit.</summary>
    public bool TryInsert(int w, int h, out int x, out int y)
    {
        x = y = 0;
        int bestShort = int.MaxValue, bestLong = int.MaxValue, best = -1;
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            if (f.W < w || f.H < h) continue;
            int leftoverW = f.W - w, leftoverH = f.H - h;
            int shortSide = Math.Min(leftoverW, leftoverH), longSide = Math.Max(leftoverW, leftoverH);
            if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
            {
                bestShort = shortSide;
                bestLong = longSide;
                best = i;
            }
        }
        if (best < 0) return false;
        x = _free[best].X;
        y = _free[best].Y;
        Place((x, y, w, h));
        return true;
    }

    void Place((int X, int Y, int W, int H) used)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var f = _free[i];
            if (used.X >= f.X + f.W || used.X + used.W <= f.X || used.Y >= f.Y + f.H || used.Y + used.H <= f.Y) continue;
            _free.RemoveAt(i);
            if (used.X > f.X) _free.Add((f.X, f.Y, used.X - f.X, f.H));
            if (used.X + used.W < f.X + f.W) _free.Add((used.X + used.W, f.Y, f.X + f.W - used.X - used.W, f.H));
            if (used.Y > f.Y) _free.Add((f.X, f.Y, f.W, used.Y - f.Y));
            if (used.Y + used.H < f.Y + f.H) _free.Add((f.X, used.Y + used.H, f.W, f.Y + f.H - used.Y - used.H));
        }
        for (int i = _free.Count - 1; i >= 0; i--)
            for (int j = 0; j < _free.Count; j++)
            {
                if (i == j) continue;
                var a = _free[i];
                var b = _free[j];
                if (a.X >= b.X && a.Y >= b.Y && a.X + a.W <= b.X + b.W && a.Y + a.H <= b.Y + b.H)
                {
                    _free.RemoveAt(i);
                    break;
                }
            }
    }
}
