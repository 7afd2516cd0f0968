namespace Vorsk.Core.Aoi;

/// <summary>
/// One cell of the grid: the slots of the objects in it, each with its type bit, and the watchers whose
/// rectangle covers it. Positions are not copied here: a move inside the zone then writes only the
/// tracker's position array, and a scan reads the position by slot.
/// </summary>
internal sealed class AoiZone
{
    public struct Member
    {
        public int Slot;
        /// <summary>1 &lt;&lt; type for types 0..31, else 0: tested against a watcher's mask without a branch.</summary>
        public int TypeBit;
    }

    /// <summary>Bounds, inclusive; the edge zones reach out to the long range so no rectangle covers them whole.</summary>
    public long MinX, MaxX, MinY, MaxY;
    public Member[] Members = new Member[8];
    public int Count;
    public readonly List<AoiWatcher> Watchers = new();

    /// <summary>Lists the slot and returns its index here.</summary>
    public int Add(int slot, int typeBit)
    {
        if (Count == Members.Length) Array.Resize(ref Members, Count * 2);
        Members[Count] = new Member { Slot = slot, TypeBit = typeBit };
        return Count++;
    }

    /// <summary>Takes out the member at <paramref name="index"/>; returns the slot of the member moved into its place, or −1.</summary>
    public int RemoveAt(int index)
    {
        Members[index] = Members[--Count];
        return index < Count ? Members[index].Slot : -1;
    }

    public void Clear()
    {
        Count = 0;
        Watchers.Clear();
    }
}
