using Vorsk.Core.Logging;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Vorsk.Core.Aoi;

/// <summary>
/// Area-of-interest tracker behind the <c>AoiManager_</c> entry points. The map is cut into a grid of
/// zones; objects have a position, a type (0..31) and user data; watchers have a rectangle of
/// <c>w</c> × <c>h</c> centred on their position (x from x − w/2 inclusive to x − w/2 + w exclusive, the same
/// for y) and a type mask (bit <c>1 &lt;&lt; type</c> set = sees objects of that type; −1 sees all).
/// <see cref="Update"/> works out what changed since the last update, looking only at the zones around
/// objects and watchers that moved, were added or deleted, and hands enter and leave events to
/// <see cref="Handler"/>. Positions outside the map count in the edge zones. Main thread only.
/// </summary>
public sealed class AoiCore
{
    // Where an object is filed: its zone's bounds as first column and row and inclusive spans, so a move
    // inside it needs no division (x is inside when (uint)(x − MinX) <= SpanX), and its member in the zone,
    // which holds the position.
    struct ZoneBox
    {
        public AoiZone.Block[] Blocks;
        public int Index;
        public int MinX, MinY;
        public uint SpanX, SpanY;
        public int Zone;
    }

    struct ObjectRecord
    {
        public int Id, Type, UserData;
        // Zone at the last update, taken at the first zone change after it (valid while CrossedGeneration is
        // the current one): NotReported when added since, Regridded when the grid changed since.
        public int ReportedZone;
        public int CrossedGeneration;
        public bool Live;
        // Where a deleted object was last: its leave events report it.
        public int LastX, LastY;
    }

    const int NotReported = -1;
    const int Regridded = -2;

    // Objects are numbered by slots, small indexes reused after deletion, which index the arrays below and
    // the watchers' seen bits. What a move reads stands apart from the rest. A deleted object's slot is
    // freed once the update that reported its leaving is over.
    ZoneBox[] boxes = new ZoneBox[64];
    ObjectRecord[] records = new ObjectRecord[64];
    int slotCount;
    readonly Stack<int> freeSlots = new();
    // Ids count up from 1 and never come back; the slot of an id plus 1, 0 once deleted.
    int[] slotOfId = new int[64];
    int objectCount;
    int nextObjectId;

    readonly List<AoiWatcher?> watcherById = new() { null };
    readonly List<AoiWatcher> liveWatchers = new();
    int nextWatcherId;

    readonly List<AoiWatcher> dirtyWatchers = new();
    readonly List<int> deletedSinceUpdate = new();
    // Slots of the objects that changed zone (or were added) since the last update.
    readonly List<int> crossedObjects = new();
    List<(int watcherId, AoiObjectInfo obj, bool enter)> pending = new();
    List<(int watcherId, AoiObjectInfo obj, bool enter)> delivering = new();
    bool inDelivery;
    readonly List<AoiObjectInfo> queryScratch = new();
    ulong[] nowBits = new ulong[1];

    AoiZone[] zones = Array.Empty<AoiZone>();
    // The generation in which an object last moved inside each zone.
    int[] zoneMoved = Array.Empty<int>();
    int columns = 1, rows = 1;
    int zoneWidth = int.MaxValue, zoneHeight = int.MaxValue;
    // Changed objects and watchers carry the current generation; an update starts a new one.
    int generation = 1;

    // Eight members a step with AVX2; member by member elsewhere (and in tests, to check the two agree).
    readonly bool vectors;

    public AoiCore() : this(Avx2.IsSupported) { }

    internal AoiCore(bool vectors)
    {
        this.vectors = vectors && Avx2.IsSupported;
        BuildZones();
    }

    public IAoiEventHandler? Handler { get; set; }

    public int ObjectCount => objectCount;
    public int WatcherCount => liveWatchers.Count;

    /// <summary>Sets the map and zone sizes and files everything tracked into the new grid; false (nothing changed) for sizes below 1.</summary>
    public bool Init(int mapWidth, int mapHeight, int zoneWidth, int zoneHeight)
    {
        if (mapWidth < 1 || mapHeight < 1 || zoneWidth < 1 || zoneHeight < 1) return false;
        this.zoneWidth = zoneWidth;
        this.zoneHeight = zoneHeight;
        columns = (int)Math.Min(4096, ((long)mapWidth + zoneWidth - 1) / zoneWidth);
        rows = (int)Math.Min(4096, ((long)mapHeight + zoneHeight - 1) / zoneHeight);
        BuildZones();
        // Every watcher is rescanned whole at the next update, which finds every enter and leave from the
        // seen bits alone, so zones taken under the old grid need not be translated.
        for (int slot = 0; slot < slotCount; slot++)
        {
            ref var r = ref records[slot];
            if (!r.Live) continue;
            if (r.CrossedGeneration == generation && r.ReportedZone >= 0) r.ReportedZone = Regridded;
            ref var box = ref boxes[slot];
            ref var block = ref box.Blocks[box.Index >> AoiZone.BlockShift];
            int lane = box.Index & AoiZone.LaneMask;
            File(slot, AoiZone.Lane(ref block.X, lane), AoiZone.Lane(ref block.Y, lane), TypeBit(r.Type));
        }
        foreach (int slot in deletedSinceUpdate) records[slot].ReportedZone = Regridded;
        foreach (var w in liveWatchers)
        {
            MarkDirty(w);
            w.NeedsRescan = true;
            PlaceWatcher(w);
        }
        return true;
    }

    void BuildZones()
    {
        zones = new AoiZone[columns * rows];
        zoneMoved = new int[zones.Length];
        for (int i = 0; i < zones.Length; i++)
        {
            int zx = i % columns, zy = i / columns;
            // Edge zones reach out to infinity: no rectangle ever covers them whole.
            zones[i] = new AoiZone
            {
                MinX = zx == 0 ? long.MinValue : (long)zx * zoneWidth,
                MaxX = zx == columns - 1 ? long.MaxValue : ((long)zx + 1) * zoneWidth - 1,
                MinY = zy == 0 ? long.MinValue : (long)zy * zoneHeight,
                MaxY = zy == rows - 1 ? long.MaxValue : ((long)zy + 1) * zoneHeight - 1,
            };
        }
    }

    /// <summary>Forgets every object and watcher without events.</summary>
    public void Clear()
    {
        Array.Clear(slotOfId);
        Array.Clear(records, 0, slotCount);
        Array.Clear(boxes, 0, slotCount);
        slotCount = 0;
        objectCount = 0;
        freeSlots.Clear();
        watcherById.Clear();
        foreach (var w in liveWatchers) w.Deleted = true;
        liveWatchers.Clear();
        dirtyWatchers.Clear();
        crossedObjects.Clear();
        deletedSinceUpdate.Clear();
        generation++;
        foreach (var zone in zones) zone.Clear();
    }

    // ---------------------------------------------------------------- objects

    public int AddObject(int x, int y, int type, int userData)
    {
        int id = ++nextObjectId;
        int slot = freeSlots.Count > 0 ? freeSlots.Pop() : NewSlot();
        if (id >= slotOfId.Length) Array.Resize(ref slotOfId, Math.Max(slotOfId.Length * 2, id + 1));
        slotOfId[id] = slot + 1;
        ref var r = ref records[slot];
        // A slot freed in this round may already be listed as changed zone: the generation stays with the slot.
        r = new ObjectRecord { Id = id, Type = type, UserData = userData, Live = true, ReportedZone = NotReported, CrossedGeneration = r.CrossedGeneration };
        File(slot, x, y, TypeBit(type));
        objectCount++;
        // New since the last update: listed as changed zone, with nothing to remember about where it was.
        if (r.CrossedGeneration != generation)
        {
            r.CrossedGeneration = generation;
            crossedObjects.Add(slot);
        }
        return id;
    }

    int NewSlot()
    {
        if (slotCount == boxes.Length)
        {
            int size = boxes.Length * 2;
            Array.Resize(ref boxes, size);
            Array.Resize(ref records, size);
        }
        return slotCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int SlotOf(int id)
    {
        var map = slotOfId;
        return (uint)id < (uint)map.Length ? map[id] - 1 : -1;
    }

    public bool UpdateObject(int id, int x, int y)
    {
        int slot = SlotOf(id);
        if (slot < 0) return false;
        // Slots below slotCount fit the array and a member index its zone's members: no bounds checks on the
        // path every mover takes.
        ref var box = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(boxes), slot);
        if (((uint)(x - box.MinX) <= box.SpanX) & ((uint)(y - box.MinY) <= box.SpanY))
        {
            ref var block = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(box.Blocks), box.Index >> AoiZone.BlockShift);
            int lane = box.Index & AoiZone.LaneMask;
            AoiZone.Lane(ref block.X, lane) = x;
            AoiZone.Lane(ref block.Y, lane) = y;
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(zoneMoved), box.Zone) = generation;
        }
        else ChangeZone(slot, x, y);
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void ChangeZone(int slot, int x, int y)
    {
        ref var r = ref records[slot];
        int old = boxes[slot].Zone;
        if (r.CrossedGeneration != generation)
        {
            r.CrossedGeneration = generation;
            r.ReportedZone = old;
            crossedObjects.Add(slot);
        }
        Unfile(slot);
        File(slot, x, y, TypeBit(r.Type));
    }

    // Lists the object in the zone of (x, y) and points its box there.
    void File(int slot, int x, int y, int typeBit)
    {
        int zx = ZoneColumn(x), zy = ZoneRow(y);
        var zone = zones[zy * columns + zx];
        if (zone.Count == zone.Blocks.Length * AoiZone.BlockSize)
        {
            Array.Resize(ref zone.Blocks, zone.Blocks.Length * 2);
            for (int i = 0; i < zone.Count; i++)
                boxes[AoiZone.Lane(ref zone.Blocks[i >> AoiZone.BlockShift].Slot, i & AoiZone.LaneMask)].Blocks = zone.Blocks;
        }
        int index = zone.Count++;
        ref var block = ref zone.Blocks[index >> AoiZone.BlockShift];
        int lane = index & AoiZone.LaneMask;
        AoiZone.Lane(ref block.X, lane) = x;
        AoiZone.Lane(ref block.Y, lane) = y;
        AoiZone.Lane(ref block.Slot, lane) = slot;
        AoiZone.Lane(ref block.TypeBit, lane) = typeBit;
        // Edge zones reach out to infinity, so positions off the map stay in them without a division.
        // Inner zone edges lie inside the map, so they fit an int.
        long minX = zx == 0 ? int.MinValue : (long)zx * zoneWidth;
        long maxX = zx == columns - 1 ? int.MaxValue : ((long)zx + 1) * zoneWidth - 1;
        long minY = zy == 0 ? int.MinValue : (long)zy * zoneHeight;
        long maxY = zy == rows - 1 ? int.MaxValue : ((long)zy + 1) * zoneHeight - 1;
        boxes[slot] = new ZoneBox
        {
            Blocks = zone.Blocks,
            Index = index,
            MinX = (int)minX,
            SpanX = (uint)(maxX - minX),
            MinY = (int)minY,
            SpanY = (uint)(maxY - minY),
            Zone = zy * columns + zx,
        };
    }

    // Takes the object out of its zone: the last member takes its place.
    void Unfile(int slot)
    {
        ref var box = ref boxes[slot];
        var zone = zones[box.Zone];
        int last = --zone.Count;
        ref var to = ref zone.Blocks[box.Index >> AoiZone.BlockShift];
        ref var from = ref zone.Blocks[last >> AoiZone.BlockShift];
        int toLane = box.Index & AoiZone.LaneMask, fromLane = last & AoiZone.LaneMask;
        if (box.Index < last)
        {
            int moved = AoiZone.Lane(ref from.Slot, fromLane);
            AoiZone.Lane(ref to.X, toLane) = AoiZone.Lane(ref from.X, fromLane);
            AoiZone.Lane(ref to.Y, toLane) = AoiZone.Lane(ref from.Y, fromLane);
            AoiZone.Lane(ref to.Slot, toLane) = moved;
            AoiZone.Lane(ref to.TypeBit, toLane) = AoiZone.Lane(ref from.TypeBit, fromLane);
            boxes[moved].Index = box.Index;
        }
        AoiZone.Lane(ref from.Slot, fromLane) = 0;
        AoiZone.Lane(ref from.TypeBit, fromLane) = 0;
    }

    public bool DeleteObject(int id)
    {
        int slot = SlotOf(id);
        if (slot < 0) return false;
        slotOfId[id] = 0;
        objectCount--;
        ref var r = ref records[slot];
        ref var box = ref boxes[slot];
        if (r.CrossedGeneration != generation)
        {
            r.CrossedGeneration = generation;
            r.ReportedZone = box.Zone;
        }
        ref var block = ref box.Blocks[box.Index >> AoiZone.BlockShift];
        r.LastX = AoiZone.Lane(ref block.X, box.Index & AoiZone.LaneMask);
        r.LastY = AoiZone.Lane(ref block.Y, box.Index & AoiZone.LaneMask);
        Unfile(slot);
        box.Blocks = null!;
        r.Live = false;
        // Seen by someone at the last update: keep the slot until that update's leave events are out.
        if (r.ReportedZone != NotReported) deletedSinceUpdate.Add(slot);
        else freeSlots.Push(slot);
        return true;
    }

    // ---------------------------------------------------------------- watchers

    /// <summary>Adds a watcher; a negative width or height counts as 0 (sees nothing).</summary>
    public int AddWatcher(int x, int y, int width, int height, int mask)
    {
        var w = new AoiWatcher { Id = ++nextWatcherId, Width = Math.Max(0, width), Height = Math.Max(0, height), Mask = mask };
        w.Place(x, y);
        while (watcherById.Count <= w.Id) watcherById.Add(null);
        watcherById[w.Id] = w;
        w.Index = liveWatchers.Count;
        liveWatchers.Add(w);
        PlaceWatcher(w);
        MarkDirty(w);
        w.NeedsRescan = true;
        return w.Id;
    }

    AoiWatcher? FindWatcher(int id) => (uint)id < (uint)watcherById.Count ? watcherById[id] : null;

    public bool UpdateWatcher(int id, int x, int y)
    {
        var w = FindWatcher(id);
        if (w == null) return false;
        MarkDirty(w);
        int x0 = w.ZoneX0, y0 = w.ZoneY0, x1 = w.ZoneX1, y1 = w.ZoneY1;
        w.Place(x, y);
        SetZoneRange(w);
        if (w.ZoneX0 != x0 || w.ZoneY0 != y0 || w.ZoneX1 != x1 || w.ZoneY1 != y1)
        {
            // Still listed under the old range: take it out there, then list it under the new one.
            RemoveFromZones(w, x0, y0, x1, y1);
            AddToZones(w);
        }
        return true;
    }

    /// <summary>Removes a watcher; it gets no more events (no leave events for what it saw).</summary>
    public bool DeleteWatcher(int id)
    {
        var w = FindWatcher(id);
        if (w == null) return false;
        watcherById[id] = null;
        var last = liveWatchers[^1];
        liveWatchers[w.Index] = last;
        last.Index = w.Index;
        liveWatchers.RemoveAt(liveWatchers.Count - 1);
        UnplaceWatcher(w);
        w.Deleted = true;
        return true;
    }

    /// <summary>Calls <paramref name="visitor"/> for every object the watcher sees at the current positions; returns how many, or −1 for an unknown watcher.</summary>
    public int ForEachVisible(int watcherId, Action<AoiObjectInfo> visitor)
    {
        var w = FindWatcher(watcherId);
        if (w == null) return -1;
        queryScratch.Clear();
        for (int zy = w.ZoneY0; zy <= w.ZoneY1; zy++)
            for (int zx = w.ZoneX0; zx <= w.ZoneX1; zx++)
            {
                var zone = zones[zy * columns + zx];
                for (int i = 0; i < zone.Count; i++)
                {
                    ref var block = ref zone.Blocks[i >> AoiZone.BlockShift];
                    int lane = i & AoiZone.LaneMask, slot = AoiZone.Lane(ref block.Slot, lane);
                    if (w.SeesAt(records[slot].Type, AoiZone.Lane(ref block.X, lane), AoiZone.Lane(ref block.Y, lane))) queryScratch.Add(Info(slot));
                }
            }
        // Copied first: the visitor may move or delete objects.
        var found = queryScratch.ToArray();
        foreach (var info in found) visitor(info);
        return found.Length;
    }

    AoiObjectInfo Info(int slot)
    {
        ref var r = ref records[slot];
        if (!r.Live) return new AoiObjectInfo(r.Id, r.Type, r.UserData, r.LastX, r.LastY);
        ref var box = ref boxes[slot];
        ref var block = ref box.Blocks[box.Index >> AoiZone.BlockShift];
        int lane = box.Index & AoiZone.LaneMask;
        return new AoiObjectInfo(r.Id, r.Type, r.UserData, AoiZone.Lane(ref block.X, lane), AoiZone.Lane(ref block.Y, lane));
    }

    // ---------------------------------------------------------------- update

    /// <summary>Computes enter and leave events since the last update and delivers them; returns how many.</summary>
    /// <remarks>
    /// A watcher's seen bits are what it saw at the last update, and every check below compares the current
    /// position against them and mends them, so a pair looked at twice yields one event. The pairs that can
    /// have changed are: deleted objects; everything under a watcher that was added or whose zone range
    /// changed (rescanned whole); for a watcher that moved inside its range, the objects in the zones its
    /// old or new rectangle covers only in part; objects that changed zone, against the watchers of both
    /// zones; for the watchers that stayed, the objects in the zones they cover only in part where
    /// something moved.
    /// </remarks>
    public int Update()
    {
        foreach (int slot in deletedSinceUpdate)
        {
            int zone = records[slot].ReportedZone;
            if (zone < 0) continue;
            foreach (var w in zones[zone].Watchers)
                if (w.HasSeen(slot))
                {
                    w.SetSeen(slot, false);
                    pending.Add((w.Id, Info(slot), false));
                }
        }

        int rescanned = 0, moved = 0;
        foreach (var w in dirtyWatchers)
        {
            if (w.Deleted) continue;
            EnsureSeenSize(w);
            if (w.NeedsRescan || w.ZoneX0 != w.ReportedZoneX0 || w.ZoneY0 != w.ReportedZoneY0
                || w.ZoneX1 != w.ReportedZoneX1 || w.ZoneY1 != w.ReportedZoneY1)
            {
                w.NeedsRescan = false;
                w.RescanGeneration = generation;
                Rescan(w);
                rescanned++;
            }
            else
            {
                // The rectangle both positions cover, inclusive.
                long bothLeft = Math.Max(w.Left, w.ReportedLeft), bothTop = Math.Max(w.Top, w.ReportedTop);
                long bothRight = Math.Min(w.Left, w.ReportedLeft) + w.Width - 1, bothBottom = Math.Min(w.Top, w.ReportedTop) + w.Height - 1;
                ScanPartlyCovered(w, bothLeft, bothTop, bothRight, bothBottom, movedOnly: false);
                moved++;
            }
        }

        if (rescanned < liveWatchers.Count)
        {
            foreach (int slot in crossedObjects)
            {
                ref var r = ref records[slot];
                int zone = boxes[slot].Zone;
                if (!r.Live) continue;
                if (r.ReportedZone == zone)
                {
                    // Out and back again: for the watchers of the zone, a move inside it.
                    zoneMoved[zone] = generation;
                    continue;
                }
                Recheck(slot, zones[zone].Watchers, skipZone: -1);
                if (r.ReportedZone >= 0) Recheck(slot, zones[r.ReportedZone].Watchers, skipZone: zone);
            }
        }

        if (rescanned + moved < liveWatchers.Count)
        {
            foreach (var w in liveWatchers)
            {
                if (w.DirtyGeneration == generation) continue;
                EnsureSeenSize(w);
                ScanPartlyCovered(w, w.Left, w.Top, w.Right - 1, w.Bottom - 1, movedOnly: true);
            }
        }

        generation++;
        dirtyWatchers.Clear();
        crossedObjects.Clear();
        foreach (int slot in deletedSinceUpdate) freeSlots.Push(slot);
        deletedSinceUpdate.Clear();
        return Deliver();
    }

    void EnsureSeenSize(AoiWatcher w)
    {
        if (w.Seen.Length * 64 < slotCount) Array.Resize(ref w.Seen, (slotCount + 63) / 64 * 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int TypeBit(int type) => (uint)type < 32 ? 1 << type : 0;

    // A watcher's rectangle, inclusive and clamped to the int range, so members are tested with 32-bit compares
    // (a rectangle reaching past the range tests the same as one ending at its edge; one wholly outside is
    // empty), and its type mask.
    struct Bounds
    {
        public int Left, Right, Top, Bottom, Mask;

        public Bounds(AoiWatcher w)
        {
            long right = w.Right - 1, bottom = w.Bottom - 1;
            bool empty = right < int.MinValue || bottom < int.MinValue || w.Left > int.MaxValue || w.Top > int.MaxValue;
            Left = empty ? int.MaxValue : (int)Math.Max(w.Left, int.MinValue);
            Top = empty ? int.MaxValue : (int)Math.Max(w.Top, int.MinValue);
            Right = empty ? int.MinValue : (int)Math.Min(right, int.MaxValue);
            Bottom = empty ? int.MinValue : (int)Math.Min(bottom, int.MaxValue);
            Mask = w.Mask;
        }
    }

    // Bit i set when member i of the block is inside the rectangle and of a watched type.
    uint InsideBits(ref AoiZone.Block block, in Bounds b)
    {
        if (vectors)
        {
            var xs = Vector256.LoadUnsafe(ref AoiZone.Lane(ref block.X, 0));
            var ys = Vector256.LoadUnsafe(ref AoiZone.Lane(ref block.Y, 0));
            var types = Vector256.LoadUnsafe(ref AoiZone.Lane(ref block.TypeBit, 0));
            var outside = Vector256.GreaterThan(Vector256.Create(b.Left), xs) | Vector256.GreaterThan(xs, Vector256.Create(b.Right))
                | Vector256.GreaterThan(Vector256.Create(b.Top), ys) | Vector256.GreaterThan(ys, Vector256.Create(b.Bottom))
                | Vector256.Equals(types & Vector256.Create(b.Mask), Vector256<int>.Zero);
            return ~outside.ExtractMostSignificantBits() & 0xFF;
        }
        uint bits = 0;
        for (int lane = 0; lane < AoiZone.BlockSize; lane++)
        {
            int x = AoiZone.Lane(ref block.X, lane), y = AoiZone.Lane(ref block.Y, lane);
            bool inside = x >= b.Left & x <= b.Right & y >= b.Top & y <= b.Bottom & (AoiZone.Lane(ref block.TypeBit, lane) & b.Mask) != 0;
            bits |= (inside ? 1u : 0) << lane;
        }
        return bits;
    }

    // Bit i set when the watcher saw member i of the block at the last update. The seen bits cover every slot.
    unsafe uint SeenBits(ref AoiZone.Block block, ulong* seen)
    {
        if (vectors)
        {
            var slots = Vector256.LoadUnsafe(ref AoiZone.Lane(ref block.Slot, 0));
            // Gathered as 32-bit words: slot s is bit s % 32 of word s / 32.
            var words = Avx2.GatherVector256((int*)seen, Vector256.ShiftRightLogical(slots, 5), 4).AsUInt32();
            var bit = Avx2.ShiftRightLogicalVariable(words, (slots & Vector256.Create(31)).AsUInt32()) & Vector256<uint>.One;
            return Vector256.Equals(bit, Vector256<uint>.One).ExtractMostSignificantBits();
        }
        uint bits = 0;
        for (int lane = 0; lane < AoiZone.BlockSize; lane++)
        {
            int slot = AoiZone.Lane(ref block.Slot, lane);
            bits |= (uint)(seen[slot >> 6] >> slot & 1) << lane;
        }
        return bits;
    }

    static uint LiveLanes(int count, int block) => count - block * AoiZone.BlockSize >= AoiZone.BlockSize ? 0xFF : (1u << (count - block * AoiZone.BlockSize)) - 1;

    // The whole rectangle again, reading only zone members and bits: scratch bits collect what the watcher
    // sees now, and word by word against its seen bits they give the objects that entered and left.
    void Rescan(AoiWatcher w)
    {
        if (nowBits.Length < w.Seen.Length) nowBits = new ulong[w.Seen.Length];
        var nowSeen = nowBits;
        var bounds = new Bounds(w);
        for (int zy = w.ZoneY0; zy <= w.ZoneY1; zy++)
            for (int zx = w.ZoneX0; zx <= w.ZoneX1; zx++)
            {
                var zone = zones[zy * columns + zx];
                var blocks = zone.Blocks;
                for (int b = 0; b * AoiZone.BlockSize < zone.Count; b++)
                {
                    ref var block = ref blocks[b];
                    for (uint inside = InsideBits(ref block, bounds) & LiveLanes(zone.Count, b); inside != 0; inside &= inside - 1)
                    {
                        int slot = AoiZone.Lane(ref block.Slot, BitOperations.TrailingZeroCount(inside));
                        nowSeen[slot >> 6] |= 1UL << slot;
                    }
                }
            }
        var bits = w.Seen;
        int words = (slotCount + 63) >> 6;
        for (int i = 0; i < words; i++)
        {
            ulong was = bits[i], isNow = nowSeen[i];
            if (was == isNow)
            {
                nowSeen[i] = 0;
                continue;
            }
            for (ulong entered = isNow & ~was; entered != 0; entered &= entered - 1)
                pending.Add((w.Id, Info((i << 6) + BitOperations.TrailingZeroCount(entered)), true));
            for (ulong gone = was & ~isNow; gone != 0; gone &= gone - 1)
                pending.Add((w.Id, Info((i << 6) + BitOperations.TrailingZeroCount(gone)), false));
            bits[i] = isNow;
            nowSeen[i] = 0;
        }
    }

    // The zones in the watcher's range that the given rectangle (inclusive) does not cover whole, member by
    // member against the seen bits. For a watcher that moved inside its range the rectangle is the part both
    // its old and new rectangles cover: objects in zones covered whole by both were seen before and are seen
    // now (or never, by type) unless they changed zone, which the changed-zone pass handles. For a watcher
    // that stayed it is its own rectangle, and only zones where something moved are looked at.
    unsafe void ScanPartlyCovered(AoiWatcher w, long bothLeft, long bothTop, long bothRight, long bothBottom, bool movedOnly)
    {
        var bounds = new Bounds(w);
        fixed (ulong* seen = w.Seen)
        {
            for (int zy = w.ZoneY0; zy <= w.ZoneY1; zy++)
                for (int zx = w.ZoneX0; zx <= w.ZoneX1; zx++)
                {
                    int index = zy * columns + zx;
                    if (movedOnly && zoneMoved[index] != generation) continue;
                    var zone = zones[index];
                    if (zone.MinX >= bothLeft && zone.MaxX <= bothRight && zone.MinY >= bothTop && zone.MaxY <= bothBottom) continue;
                    var blocks = zone.Blocks;
                    for (int b = 0; b * AoiZone.BlockSize < zone.Count; b++)
                    {
                        ref var block = ref blocks[b];
                        uint changed = (InsideBits(ref block, bounds) ^ SeenBits(ref block, seen)) & LiveLanes(zone.Count, b);
                        for (; changed != 0; changed &= changed - 1)
                        {
                            int slot = AoiZone.Lane(ref block.Slot, BitOperations.TrailingZeroCount(changed));
                            ulong bit = 1UL << slot;
                            seen[slot >> 6] ^= bit;
                            pending.Add((w.Id, Info(slot), (seen[slot >> 6] & bit) != 0));
                        }
                    }
                }
        }
    }

    // Watchers covering skipZone were already asked from there; rescanned watchers need no asking.
    void Recheck(int slot, List<AoiWatcher> candidates, int skipZone)
    {
        int skipX = skipZone < 0 ? -1 : skipZone % columns, skipY = skipZone < 0 ? -1 : skipZone / columns;
        ref var box = ref boxes[slot];
        ref var block = ref box.Blocks[box.Index >> AoiZone.BlockShift];
        int lane = box.Index & AoiZone.LaneMask;
        int px = AoiZone.Lane(ref block.X, lane), py = AoiZone.Lane(ref block.Y, lane);
        int type = records[slot].Type;
        foreach (var w in candidates)
        {
            if (w.RescanGeneration == generation) continue;
            if (skipZone >= 0 && w.Covers(skipX, skipY)) continue;
            bool sees = w.SeesAt(type, px, py);
            if (sees == w.HasSeen(slot)) continue;
            w.SetSeen(slot, sees);
            pending.Add((w.Id, Info(slot), sees));
        }
    }

    int Deliver()
    {
        int count = pending.Count;
        var handler = Handler;
        if (handler == null || count == 0)
        {
            pending.Clear();
            return count;
        }
        // Handlers may add, move and delete: those changes count for the next update. The two event lists
        // take turns so delivering allocates nothing; an update called from a handler gets its own copy.
        var batch = pending;
        if (inDelivery) pending = new();
        else (pending, delivering) = (delivering, pending);
        bool outer = !inDelivery;
        inDelivery = true;
        try
        {
            foreach (var (watcherId, obj, enter) in batch)
            {
                try
                {
                    if (enter) handler.OnEnter(watcherId, obj);
                    else handler.OnLeave(watcherId, obj);
                }
                catch (Exception e)
                {
                    NativeLog.Write($"AoiManager: {(enter ? "enter" : "leave")} handler of watcher {watcherId} failed: {e}");
                }
            }
        }
        finally
        {
            if (outer) inDelivery = false;
            batch.Clear();
        }
        return count;
    }

    // ---------------------------------------------------------------- zones

    int ZoneColumn(long x) => x <= 0 ? 0 : (int)Math.Min(columns - 1, x / zoneWidth);

    int ZoneRow(long y) => y <= 0 ? 0 : (int)Math.Min(rows - 1, y / zoneHeight);

    void PlaceWatcher(AoiWatcher w)
    {
        SetZoneRange(w);
        AddToZones(w);
    }

    void SetZoneRange(AoiWatcher w)
    {
        w.ZoneX0 = ZoneColumn(w.Left);
        w.ZoneY0 = ZoneRow(w.Top);
        w.ZoneX1 = ZoneColumn(w.Left + Math.Max(0, w.Width - 1));
        w.ZoneY1 = ZoneRow(w.Top + Math.Max(0, w.Height - 1));
    }

    void AddToZones(AoiWatcher w)
    {
        for (int zy = w.ZoneY0; zy <= w.ZoneY1; zy++)
            for (int zx = w.ZoneX0; zx <= w.ZoneX1; zx++)
                zones[zy * columns + zx].Watchers.Add(w);
    }

    void UnplaceWatcher(AoiWatcher w) => RemoveFromZones(w, w.ZoneX0, w.ZoneY0, w.ZoneX1, w.ZoneY1);

    void RemoveFromZones(AoiWatcher w, int x0, int y0, int x1, int y1)
    {
        for (int zy = y0; zy <= y1; zy++)
            for (int zx = x0; zx <= x1; zx++)
            {
                var list = zones[zy * columns + zx].Watchers;
                int i = list.IndexOf(w);
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
    }

    void MarkDirty(AoiWatcher w)
    {
        if (w.DirtyGeneration == generation) return;
        w.DirtyGeneration = generation;
        w.ReportedLeft = w.Left;
        w.ReportedTop = w.Top;
        w.ReportedZoneX0 = w.ZoneX0;
        w.ReportedZoneY0 = w.ZoneY0;
        w.ReportedZoneX1 = w.ZoneX1;
        w.ReportedZoneY1 = w.ZoneY1;
        dirtyWatchers.Add(w);
    }
}
