namespace Vorsk.Core.Aoi;

/// <summary>
/// One cell of the grid: the objects in it, with their position and type copied inline so a scan reads
/// one contiguous array, and the watchers whose rectangle covers it.
/// </summary>
internal sealed class AoiZone
{
    public struct Entry
    {
        public int X, Y, Slot;
        /// <summary>1 &lt;&lt; type for types 0..31, else 0: tested against a watcher's mask without a branch.</summary>
        public int TypeBit;
        public AoiObject Object;
    }

    public Entry[] Entries = new Entry[8];
    public int Count;
    public readonly List<AoiWatcher> Watchers = new();

    public void Add(AoiObject o)
    {
        if (Count == Entries.Length) Array.Resize(ref Entries, Count * 2);
        o.IndexInZone = Count;
        Entries[Count++] = new Entry { X = o.X, Y = o.Y, TypeBit = (uint)o.Type < 32 ? 1 << o.Type : 0, Slot = o.Slot, Object = o };
    }

    public void Remove(AoiObject o)
    {
        int i = o.IndexInZone;
        Entries[i] = Entries[--Count];
        Entries[i].Object.IndexInZone = i;
        Entries[Count] = default;
    }

    public void Move(AoiObject o)
    {
        ref var entry = ref Entries[o.IndexInZone];
        entry.X = o.X;
        entry.Y = o.Y;
    }

    public void Clear()
    {
        Array.Clear(Entries, 0, Count);
        Count = 0;
        Watchers.Clear();
    }
}
