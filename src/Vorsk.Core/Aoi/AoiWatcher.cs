namespace Vorsk.Core.Aoi;

internal sealed class AoiWatcher
{
    public int Id;
    /// <summary>Position in the tracker's list of live watchers.</summary>
    public int Index;
    public int X, Y, Width, Height, Mask;
    /// <summary>Zone range covered now, inclusive; the watcher is listed in each of these zones.</summary>
    public int ZoneX0, ZoneY0, ZoneX1, ZoneY1;
    /// <summary>Equal to the tracker's current generation while listed as changed.</summary>
    public int DirtyGeneration;
    public bool Deleted;
    /// <summary>Rectangle corner and zone range at the last update, taken at the first change after it.</summary>
    public long ReportedLeft, ReportedTop;
    public int ReportedZoneX0, ReportedZoneY0, ReportedZoneX1, ReportedZoneY1;
    /// <summary>Added or regridded since the last update: everything under it is looked at again.</summary>
    public bool NeedsRescan;
    /// <summary>Equal to the tracker's current generation while rescanned whole in this update.</summary>
    public int RescanGeneration;
    /// <summary>The objects seen at the last update, one bit per slot.</summary>
    public ulong[] Seen = new ulong[1];

    public bool HasSeen(int slot) => (uint)(slot >> 6) < (uint)Seen.Length && (Seen[slot >> 6] & (1UL << slot)) != 0;

    public void SetSeen(int slot, bool seen)
    {
        if ((slot >> 6) >= Seen.Length) Array.Resize(ref Seen, Math.Max(Seen.Length * 2, (slot >> 6) + 1));
        if (seen) Seen[slot >> 6] |= 1UL << slot;
        else Seen[slot >> 6] &= ~(1UL << slot);
    }

    /// <summary>The rectangle, kept up to date by <see cref="Place"/>: left and top inclusive, right and bottom exclusive.</summary>
    public long Left, Top, Right, Bottom;

    public void Place(int x, int y)
    {
        X = x;
        Y = y;
        Left = (long)x - Width / 2;
        Top = (long)y - Height / 2;
        Right = Left + Width;
        Bottom = Top + Height;
    }

    public bool SeesAt(int type, int x, int y) =>
        x >= Left && x < Right && y >= Top && y < Bottom && (uint)type < 32 && (Mask & (1 << type)) != 0;

    public bool CoversWhole(AoiZone zone) => zone.MinX >= Left && zone.MaxX < Right && zone.MinY >= Top && zone.MaxY < Bottom;

    public bool Covers(int zoneX, int zoneY) => zoneX >= ZoneX0 && zoneX <= ZoneX1 && zoneY >= ZoneY0 && zoneY <= ZoneY1;
}
