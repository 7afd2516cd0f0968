namespace Vorsk.Core.Aoi;

/// <summary>
/// One cell of the grid: the objects in it, with their position and type bit inline so a scan reads one
/// contiguous array of 16-byte members, and the watchers whose rectangle covers it. The tracker keeps the
/// member array and index of every object, so a move inside the zone is one write here.
/// </summary>
internal sealed class AoiZone
{
    public struct Member
    {
        public int X, Y, Slot;
        /// <summary>1 &lt;&lt; type for types 0..31, else 0: tested against a watcher's mask without a branch.</summary>
        public int TypeBit;
    }

    /// <summary>Bounds, inclusive; the edge zones reach out to the long range so no rectangle covers them whole.</summary>
    public long MinX, MaxX, MinY, MaxY;
    /// <summary>Replaced, not grown in place, when full: holders of the old array must take the new one.</summary>
    public Member[] Members = new Member[8];
    public int Count;
    public readonly List<AoiWatcher> Watchers = new();

    public void Clear()
    {
        Count = 0;
        Watchers.Clear();
    }
}
