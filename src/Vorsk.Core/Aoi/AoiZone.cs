namespace Vorsk.Core.Aoi;

/// <summary>
/// One cell of the grid: the objects in it, with their position and type copied inline so a scan reads
/// one contiguous array of 16-byte entries (the object itself is found by its slot), and the watchers
/// whose rectangle covers it.
/// </summary>
internal sealed class AoiZone
{
    public struct Entry
    {
        public int X, Y, Slot;
        /// <summary>1 &lt;&lt; type for types 0..31, else 0: tested against a watcher's mask without a branch.</summary>
        public int TypeBit;
    }

    /// <summary>Bounds, inclusive; the edge zones reach out to the long range so no rectangle covers them whole.</summary>
    public long MinX, MaxX, MinY, MaxY;
    public Entry[] Entries = new Entry[8];
    public int Count;
    public readonly List<AoiWatcher> Watchers = new();

    public void Add(AoiObject o)
    {
        if (Count == Entries.Length) Array.Resize(ref Entries, Count * 2);
        o.IndexInZone = Count;
        Entries[Count++] = new Entry { X = o.X, Y = o.Y, TypeBit = (uint)o.Type < 32 ? 1 << o.Type : 0, Slot = o.Slot };
    }

    /// <summary>Takes the object out; <paramref name="slots"/> finds the object whose entry moves into its place.</summary>
    public void Remove(AoiObject o, List<AoiObject?> slots)
    {
        int i = o.IndexInZone;
        Entries[i] = Entries[--Count];
        if (i < Count) slots[Entries[i].Slot]!.IndexInZone = i;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Move(AoiObject o, int x, int y)
    {
        ref var entry = ref Entries[o.IndexInZone];
        entry.X = x;
        entry.Y = y;
    }

    public void Clear()
    {
        Count = 0;
        Watchers.Clear();
    }
}
