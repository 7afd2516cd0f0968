namespace Vorsk.Core.Aoi;

internal sealed class AoiWatcher
{
    public int Id;
    public int X, Y, Width, Height, Mask;
    /// <summary>Zone range covered now, inclusive; the watcher is listed in each of these zones.</summary>
    public int ZoneX0, ZoneY0, ZoneX1, ZoneY1;
    public bool Dirty;
    public bool Deleted;
    /// <summary>Ids of the objects seen at the last update.</summary>
    public HashSet<int> Visible = new();

    public long Left => (long)X - Width / 2;
    public long Top => (long)Y - Height / 2;

    public bool Sees(AoiObject o)
    {
        if ((uint)o.Type >= 32 || (Mask & (1 << o.Type)) == 0) return false;
        long left = Left, top = Top;
        return o.X >= left && o.X < left + Width && o.Y >= top && o.Y < top + Height;
    }
}
