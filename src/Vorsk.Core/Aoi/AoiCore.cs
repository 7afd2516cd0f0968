using Vorsk.Core.Logging;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    // Ids count up from 1 and index this list; deleted slots hold null.
    readonly List<AoiObject?> objects = new() { null };
    readonly Dictionary<int, AoiWatcher> watchers = new();
    // Ids rather than objects: a list of ints takes 10,000 adds an update without a write barrier each.
    readonly List<int> dirtyObjects = new();
    readonly List<AoiWatcher> dirtyWatchers = new();
    readonly List<AoiObject> deletedSinceUpdate = new();
    readonly List<(int watcherId, AoiObjectInfo obj, bool enter)> pending = new();
    readonly List<AoiObjectInfo> queryScratch = new();
    // Slots number the live objects densely for the watchers' seen bits; a deleted object's slot is freed
    // once the update that reported its leaving is over.
    readonly List<AoiObject?> slots = new();
    readonly Stack<int> freeSlots = new();
    int[] scanScratch = new int[64];
    ulong[] nowBits = new ulong[1];
    AoiZone[] zones = Array.Empty<AoiZone>();
    int columns = 1, rows = 1;
    int zoneWidth = int.MaxValue, zoneHeight = int.MaxValue;
    int objectCount;
    int nextObjectId;
    int nextWatcherId;
    // Ids of the objects that changed zone (or were added) since the last update.
    readonly List<int> crossedObjects = new();
    int[] mismatchScratch = new int[64];
    // Changed objects and watchers carry the current generation; an update starts a new one.
    int generation = 1;

    public AoiCore() => BuildZones();

    public IAoiEventHandler? Handler { get; set; }

    public int ObjectCount => objectCount;
    public int WatcherCount => watchers.Count;

    /// <summary>Sets the map and zone sizes and files everything tracked into the new grid; false (nothing changed) for sizes below 1.</summary>
    public bool Init(int mapWidth, int mapHeight, int zoneWidth, int zoneHeight)
    {
        if (mapWidth < 1 || mapHeight < 1 || zoneWidth < 1 || zoneHeight < 1) return false;
        this.zoneWidth = zoneWidth;
        this.zoneHeight = zoneHeight;
        columns = (int)Math.Min(4096, ((long)mapWidth + zoneWidth - 1) / zoneWidth);
        rows = (int)Math.Min(4096, ((long)mapHeight + zoneHeight - 1) / zoneHeight);
        BuildZones();
        foreach (var o in objects)
        {
            if (o == null) continue;
            MarkDirty(o);
            SetZone(o);
            zones[o.Zone].Add(o);
            // Zones were renumbered: file the last-update position under its new number.
            if (o.ReportedZone >= 0) o.ReportedZone = ZoneOf(o.ReportedX, o.ReportedY);
        }
        foreach (var w in watchers.Values)
        {
            MarkDirty(w);
            w.NeedsRescan = true;
            PlaceWatcher(w);
        }
        foreach (var o in deletedSinceUpdate) o.ReportedZone = ZoneOf(o.ReportedX, o.ReportedY);
        return true;
    }

    void BuildZones()
    {
        zones = new AoiZone[columns * rows];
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
        objects.Clear();
        objects.Add(null);
        objectCount = 0;
        slots.Clear();
        freeSlots.Clear();
        watchers.Clear();
        dirtyObjects.Clear();
        dirtyWatchers.Clear();
        crossedObjects.Clear();
        deletedSinceUpdate.Clear();
        generation++;
        foreach (var zone in zones) zone.Clear();
    }

    // ---------------------------------------------------------------- objects

    public int AddObject(int x, int y, int type, int userData)
    {
        var o = new AoiObject { Id = ++nextObjectId, X = x, Y = y, Type = type, UserData = userData };
        if (freeSlots.Count > 0)
        {
            o.Slot = freeSlots.Pop();
            slots[o.Slot] = o;
        }
        else
        {
            o.Slot = slots.Count;
            slots.Add(o);
        }
        SetZone(o);
        zones[o.Zone].Add(o);
        while (objects.Count <= o.Id) objects.Add(null);
        objects[o.Id] = o;
        objectCount++;
        // New since the last update: nothing to remember about where it was (ReportedZone stays -1).
        o.DirtyGeneration = generation;
        dirtyObjects.Add(o.Id);
        MarkCrossed(o);
        return o.Id;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    AoiObject? Find(int id) => (uint)id < (uint)objects.Count ? objects[id] : null;

    public bool UpdateObject(int id, int x, int y)
    {
        var o = Find(id);
        if (o == null) return false;
        MarkDirty(o);
        o.X = x;
        o.Y = y;
        if (((uint)(x - o.ZoneMinX) <= o.ZoneSpanX) & ((uint)(y - o.ZoneMinY) <= o.ZoneSpanY))
        {
            zones[o.Zone].Move(o, x, y);
        }
        else
        {
            zones[o.Zone].Remove(o, slots);
            SetZone(o);
            zones[o.Zone].Add(o);
            MarkCrossed(o);
        }
        return true;
    }

    public bool DeleteObject(int id)
    {
        var o = Find(id);
        if (o == null) return false;
        MarkDirty(o);
        objects[id] = null;
        objectCount--;
        zones[o.Zone].Remove(o, slots);
        o.Deleted = true;
        // Seen by someone at the last update: keep the slot until that update's leave events are out.
        if (o.ReportedZone >= 0) deletedSinceUpdate.Add(o);
        else FreeSlot(o);
        return true;
    }

    // ---------------------------------------------------------------- watchers

    /// <summary>Adds a watcher; a negative width or height counts as 0 (sees nothing).</summary>
    public int AddWatcher(int x, int y, int width, int height, int mask)
    {
        var w = new AoiWatcher { Id = ++nextWatcherId, Width = Math.Max(0, width), Height = Math.Max(0, height), Mask = mask };
        w.Place(x, y);
        watchers[w.Id] = w;
        PlaceWatcher(w);
        MarkDirty(w);
        w.NeedsRescan = true;
        return w.Id;
    }

    public bool UpdateWatcher(int id, int x, int y)
    {
        if (!watchers.TryGetValue(id, out var w)) return false;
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
        if (!watchers.Remove(id, out var w)) return false;
        UnplaceWatcher(w);
        w.Deleted = true;
        return true;
    }

    /// <summary>Calls <paramref name="visitor"/> for every object the watcher sees at the current positions; returns how many, or −1 for an unknown watcher.</summary>
    public int ForEachVisible(int watcherId, Action<AoiObjectInfo> visitor)
    {
        if (!watchers.TryGetValue(watcherId, out var w)) return -1;
        queryScratch.Clear();
        for (int zy = w.ZoneY0; zy <= w.ZoneY1; zy++)
            for (int zx = w.ZoneX0; zx <= w.ZoneX1; zx++)
            {
                var zone = zones[zy * columns + zx];
                for (int i = 0; i < zone.Count; i++)
                {
                    ref var e = ref zone.Entries[i];
                    var o = slots[e.Slot]!;
                    if (w.SeesAt(o.Type, e.X, e.Y)) queryScratch.Add(o.Info);
                }
            }
        // Copied first: the visitor may move or delete objects.
        var found = queryScratch.ToArray();
        foreach (var info in found) visitor(info);
        return found.Length;
    }

    // ---------------------------------------------------------------- update

    /// <summary>Computes enter and leave events since the last update and delivers them; returns how many.</summary>
    /// <remarks>
    /// A watcher's seen bits are what it saw at the last update, and every check below compares the current
    /// position against them and mends them, so a pair looked at twice yields one event. The pairs that can
    /// have changed are: deleted objects; everything under a watcher that was added or whose zone range
    /// changed (rescanned whole); for a watcher that moved inside its range, the objects in the zones its
    /// old or new rectangle covers only in part; objects that changed zone, against the watchers of both
    /// zones; objects that moved inside a zone, against the watchers that stayed and cover it only in part.
    /// </remarks>
    public int Update()
    {
        foreach (var o in deletedSinceUpdate)
        {
            foreach (var w in zones[o.ReportedZone].Watchers)
                if (w.HasSeen(o.Slot))
                {
                    w.SetSeen(o.Slot, false);
                    pending.Add((w.Id, o.Info, false));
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
                ScanEdges(w);
                moved++;
            }
        }

        if (rescanned < watchers.Count)
        {
            foreach (int id in crossedObjects)
            {
                var o = Find(id);
                if (o == null || o.ReportedZone == o.Zone) continue;
                Recheck(o, zones[o.Zone].Watchers, skipZone: -1);
                if (o.ReportedZone >= 0) Recheck(o, zones[o.ReportedZone].Watchers, skipZone: o.Zone);
            }
        }

        // Watchers that moved looked at their partly covered zones themselves; only the ones that stayed
        // need asking about objects that moved inside a zone.
        if (rescanned + moved < watchers.Count)
        {
            foreach (int id in dirtyObjects)
            {
                var o = Find(id);
                if (o == null || o.ReportedZone != o.Zone) continue;
                var zone = zones[o.Zone];
                foreach (var w in zone.Watchers)
                {
                    if (IsDirty(w) || w.CoversWhole(zone)) continue;
                    bool sees = w.SeesAt(o.Type, o.X, o.Y);
                    if (sees == w.HasSeen(o.Slot)) continue;
                    w.SetSeen(o.Slot, sees);
                    pending.Add((w.Id, o.Info, sees));
                }
            }
        }

        generation++;
        dirtyObjects.Clear();
        dirtyWatchers.Clear();
        crossedObjects.Clear();
        foreach (var o in deletedSinceUpdate) FreeSlot(o);
        deletedSinceUpdate.Clear();
        return Deliver();
    }

    void EnsureSeenSize(AoiWatcher w)
    {
        if (w.Seen.Length * 64 < slots.Count) Array.Resize(ref w.Seen, (slots.Count + 63) / 64 * 2);
    }

    // The whole rectangle again, reading only zone entries and bits: scratch bits collect what the watcher
    // sees now, and word by word against its seen bits they give the objects that entered and left.
    void Rescan(AoiWatcher w)
    {
        if (nowBits.Length < w.Seen.Length) nowBits = new ulong[w.Seen.Length];
        if (scanScratch.Length < slots.Count) scanScratch = new int[slots.Count * 2];
        var now = scanScratch;
        int found = 0;
        ref int nowRef = ref MemoryMarshal.GetArrayDataReference(now);
        long left = w.Left, top = w.Top;
        ulong width = (ulong)w.Width, height = (ulong)w.Height;
        int mask = w.Mask;
        for (int zy = w.ZoneY0; zy <= w.ZoneY1; zy++)
            for (int zx = w.ZoneX0; zx <= w.ZoneX1; zx++)
            {
                var zone = zones[zy * columns + zx];
                var entries = zone.Entries.AsSpan(0, zone.Count);
                foreach (ref var e in entries)
                {
                    // Branch-free, and nothing but the slot stored; the slots past the insiders are overwritten.
                    bool inside = ((ulong)(e.X - left) < width) & ((ulong)(e.Y - top) < height) & ((mask & e.TypeBit) != 0);
                    Unsafe.Add(ref nowRef, found) = e.Slot;
                    found += inside ? 1 : 0;
                }
            }
        var nowSeen = nowBits;
        foreach (int slot in now.AsSpan(0, found)) nowSeen[slot >> 6] |= 1UL << slot;
        var bits = w.Seen;
        int words = (slots.Count + 63) >> 6;
        for (int i = 0; i < words; i++)
        {
            ulong was = bits[i], isNow = nowSeen[i];
            if (was == isNow)
            {
                nowSeen[i] = 0;
                continue;
            }
            for (ulong entered = isNow & ~was; entered != 0; entered &= entered - 1)
                pending.Add((w.Id, slots[(i << 6) + BitOperations.TrailingZeroCount(entered)]!.Info, true));
            for (ulong gone = was & ~isNow; gone != 0; gone &= gone - 1)
                pending.Add((w.Id, slots[(i << 6) + BitOperations.TrailingZeroCount(gone)]!.Info, false));
            bits[i] = isNow;
            nowSeen[i] = 0;
        }
    }

    // A watcher that moved inside its zone range: objects in zones both its old and its new rectangle
    // cover whole were seen before and are seen now (or never, by type), unless they changed zone, which
    // the changed-zone pass handles. Only the other zones are looked at, entry by entry against the bits.
    void ScanEdges(AoiWatcher w)
    {
        if (mismatchScratch.Length < slots.Count) mismatchScratch = new int[slots.Count * 2];
        ref int outRef = ref MemoryMarshal.GetArrayDataReference(mismatchScratch);
        ref ulong bitsRef = ref MemoryMarshal.GetArrayDataReference(w.Seen);
        long left = w.Left, top = w.Top;
        ulong width = (ulong)w.Width, height = (ulong)w.Height;
        int mask = w.Mask;
        // The rectangle both positions cover, inclusive.
        long bothLeft = Math.Max(left, w.ReportedLeft), bothTop = Math.Max(top, w.ReportedTop);
        long bothRight = Math.Min(left, w.ReportedLeft) + w.Width - 1, bothBottom = Math.Min(top, w.ReportedTop) + w.Height - 1;
        int found = 0;
        for (int zy = w.ZoneY0; zy <= w.ZoneY1; zy++)
            for (int zx = w.ZoneX0; zx <= w.ZoneX1; zx++)
            {
                var zone = zones[zy * columns + zx];
                if (zone.MinX >= bothLeft && zone.MaxX <= bothRight && zone.MinY >= bothTop && zone.MaxY <= bothBottom) continue;
                var entries = zone.Entries.AsSpan(0, zone.Count);
                foreach (ref var e in entries)
                {
                    bool inside = ((ulong)(e.X - left) < width) & ((ulong)(e.Y - top) < height) & ((mask & e.TypeBit) != 0);
                    bool saw = ((Unsafe.Add(ref bitsRef, e.Slot >> 6) >> e.Slot) & 1) != 0;
                    Unsafe.Add(ref outRef, found) = e.Slot;
                    found += inside != saw ? 1 : 0;
                }
            }
        var bits = w.Seen;
        foreach (int slot in mismatchScratch.AsSpan(0, found))
        {
            ulong bit = 1UL << slot;
            bits[slot >> 6] ^= bit;
            pending.Add((w.Id, slots[slot]!.Info, (bits[slot >> 6] & bit) != 0));
        }
    }

    // Watchers covering skipZone were already asked from there; rescanned watchers need no asking.
    void Recheck(AoiObject o, List<AoiWatcher> candidates, int skipZone)
    {
        int skipX = skipZone < 0 ? -1 : skipZone % columns, skipY = skipZone < 0 ? -1 : skipZone / columns;
        foreach (var w in candidates)
        {
            if (w.RescanGeneration == generation) continue;
            if (skipZone >= 0 && w.Covers(skipX, skipY)) continue;
            bool sees = w.SeesAt(o.Type, o.X, o.Y);
            if (sees == w.HasSeen(o.Slot)) continue;
            w.SetSeen(o.Slot, sees);
            pending.Add((w.Id, o.Info, sees));
        }
    }

    int Deliver()
    {
        int count = pending.Count;
        var handler = Handler;
        if (handler != null && count > 0)
        {
            // Handlers may add, move and delete: those changes count for the next update.
            var batch = pending.ToArray();
            pending.Clear();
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
        pending.Clear();
        return count;
    }

    void FreeSlot(AoiObject o)
    {
        slots[o.Slot] = null;
        freeSlots.Push(o.Slot);
    }

    // ---------------------------------------------------------------- zones

    void SetZone(AoiObject o)
    {
        int zx = ZoneColumn(o.X), zy = ZoneRow(o.Y);
        o.Zone = zy * columns + zx;
        // Edge zones reach out to infinity, so positions off the map stay in them without a division.
        // Inner zone edges lie inside the map, so they fit an int.
        long minX = zx == 0 ? int.MinValue : (long)zx * zoneWidth;
        long maxX = zx == columns - 1 ? int.MaxValue : ((long)zx + 1) * zoneWidth - 1;
        long minY = zy == 0 ? int.MinValue : (long)zy * zoneHeight;
        long maxY = zy == rows - 1 ? int.MaxValue : ((long)zy + 1) * zoneHeight - 1;
        o.ZoneMinX = (int)minX;
        o.ZoneSpanX = (uint)(maxX - minX);
        o.ZoneMinY = (int)minY;
        o.ZoneSpanY = (uint)(maxY - minY);
    }

    int ZoneOf(int x, int y) => ZoneRow(y) * columns + ZoneColumn(x);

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

    bool IsDirty(AoiWatcher w) => w.DirtyGeneration == generation;

    // Called before the first change of an update round: what the object is now is what the last update saw.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void MarkDirty(AoiObject o)
    {
        if (o.DirtyGeneration == generation) return;
        o.DirtyGeneration = generation;
        o.ReportedZone = o.Zone;
        o.ReportedX = o.X;
        o.ReportedY = o.Y;
        dirtyObjects.Add(o.Id);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void MarkCrossed(AoiObject o)
    {
        if (o.CrossedGeneration == generation) return;
        o.CrossedGeneration = generation;
        crossedObjects.Add(o.Id);
    }
}
