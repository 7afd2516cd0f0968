using System.Runtime.CompilerServices;

namespace Vorsk.Core.Aoi;

/// <summary>
/// One cell of the grid: the objects in it, with their position and type bit inline, and the watchers whose
/// rectangle covers it. Members are stored in blocks of eight, each field of a block side by side, so a scan
/// tests eight members with a few vector instructions; the tracker keeps the block array and index of every
/// object, so a move inside the zone is two writes here.
/// </summary>
internal sealed class AoiZone
{
    public const int BlockSize = 8;
    /// <summary>Member i is lane i &amp; LaneMask of block i &gt;&gt; BlockShift.</summary>
    public const int BlockShift = 3, LaneMask = BlockSize - 1;

    [InlineArray(BlockSize)]
    public struct Lanes
    {
        int first;
    }

    public struct Block
    {
        public Lanes X, Y;
        /// <summary>Slots past the zone's count are 0, so reading the seen bits by slot stays inside the bit array.</summary>
        public Lanes Slot;
        /// <summary>1 &lt;&lt; type for types 0..31, else 0: tested against a watcher's mask without a branch.</summary>
        public Lanes TypeBit;
    }

    /// <summary>Bounds, inclusive; the edge zones reach out to the long range so no rectangle covers them whole.</summary>
    public long MinX, MaxX, MinY, MaxY;
    /// <summary>Replaced, not grown in place, when full: holders of the old array must take the new one.</summary>
    public Block[] Blocks = new Block[1];
    public int Count;
    public readonly List<AoiWatcher> Watchers = new();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref int Lane(ref Lanes lanes, int index) => ref Unsafe.Add(ref Unsafe.As<Lanes, int>(ref lanes), index);

    public void Clear()
    {
        Array.Clear(Blocks);
        Count = 0;
        Watchers.Clear();
    }
}
