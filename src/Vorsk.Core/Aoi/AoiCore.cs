using Vorsk.Engine;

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
    readonly Dictionary<int, AoiObject> objects = new();
    readonly Dictionary<int, AoiWatcher> watchers = new();
    readonly List<AoiObject> dirtyObjects = new();
    readonly List<AoiWatcher> dirtyWatchers = new();
    readonly Dictionary<int, AoiObject> deletedSinceUpdate = new();
    readonly List<(int watcherId, AoiObjectInfo obj, bool enter)> pending = new();
    readonly List<AoiObjectInfo> queryScratch = new();
    HashSet<int> scanScratch = new();
    List<AoiObject>[] zoneObjects = Array.Empty<List<AoiObject>>();
    List<AoiWatcher>[] zoneWatchers = Array.Empty<List<AoiWatcher>>();
    int columns = 1, rows = 1;
    int zoneWidth = int.MaxValue, zoneHeight = int.MaxValue;
    int nextObjectId;
    int nextWatcherId;

    public AoiCore() => BuildZones();

    public IAoiEventHandler? Handler { get; set; }

    public int ObjectCount => objects.Count;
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
        foreach (var o in objects.Values)
        {
            o.Zone = ZoneOf(o.X, o.Y);
            AddToZone(o);
            // Zones were renumbered: the old zone means nothing now, so look at the object afresh.
            o.ReportedZone = o.Zone;
            MarkDirty(o);
        }
        foreach (var w in watchers.Values)
        {
            PlaceWatcher(w);
            MarkDirty(w);
        }
        // Every watcher rescans, so a deleted object only needs a zone index that exists.
        foreach (var o in deletedSinceUpdate.Values) o.ReportedZone = 0;
        return true;
    }

    void BuildZones()
    {
        zoneObjects = new List<AoiObject>[columns * rows];
        zoneWatchers = new List<AoiWatcher>[columns * rows];
        for (int i = 0; i < zoneObjects.Length; i++)
        {
            zoneObjects[i] = new List<AoiObject>();
            zoneWatchers[i] = new List<AoiWatcher>();
        }
    }

    /// <summary>Forgets every object and watcher without events.</summary>
    public void Clear()
    {
        objects.Clear();
        watchers.Clear();
        dirtyObjects.Clear();
        dirtyWatchers.Clear();
        deletedSinceUpdate.Clear();
        foreach (var list in zoneObjects) list.Clear();
        foreach (var list in zoneWatchers) list.Clear();
    }

    // ---------------------------------------------------------------- objects

    public int AddObject(int x, int y, int type, int userData)
    {
        var o = new AoiObject { Id = ++nextObjectId, X = x, Y = y, Type = type, UserData = userData };
        o.Zone = ZoneOf(x, y);
        AddToZone(o);
        objects[o.Id] = o;
        MarkDirty(o);
        return o.Id;
    }

    public bool UpdateObject(int id, int x, int y)
    {
        if (!objects.TryGetValue(id, out var o)) return false;
        o.X = x;
        o.Y = y;
        int zone = ZoneOf(x, y);
        if (zone != o.Zone)
        {
            RemoveFromZone(o);
            o.Zone = zone;
            AddToZone(o);
        }
        MarkDirty(o);
        return true;
    }

    public bool DeleteObject(int id)
    {
        if (!objects.Remove(id, out var o)) return false;
        RemoveFromZone(o);
        o.Deleted = true;
        if (o.ReportedZone >= 0) deletedSinceUpdate[o.Id] = o;
        return true;
    }

    // ---------------------------------------------------------------- watchers

    /// <summary>Adds a watcher; a negative width or height counts as 0 (sees nothing).</summary>
    public int AddWatcher(int x, int y, int width, int height, int mask)
    {
        var w = new AoiWatcher { Id = ++nextWatcherId, X = x, Y = y, Width = Math.Max(0, width), Height = Math.Max(0, height), Mask = mask };
        watchers[w.Id] = w;
        PlaceWatcher(w);
        MarkDirty(w);
        return w.Id;
    }

    public bool UpdateWatcher(int id, int x, int y)
    {
        if (!watchers.TryGetValue(id, out var w)) return false;
        UnplaceWatcher(w);
        w.X = x;
        w.Y = y;
        PlaceWatcher(w);
        MarkDirty(w);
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
                foreach (var o in zoneObjects[zy * columns + zx])
                    if (w.Sees(o)) queryScratch.Add(o.Info);
        // Copied first: the visitor may move or delete objects.
        var found = queryScratch.ToArray();
        foreach (var info in found) visitor(info);
        return found.Length;
    }

    // ---------------------------------------------------------------- update

    /// <summary>Computes enter and leave events since the last update and delivers them; returns how many.</summary>
    public int Update()
    {
        // Deleted objects leave every watcher that saw them; watchers that moved find out in their rescan.
        foreach (var o in deletedSinceUpdate.Values)
        {
            foreach (var w in zoneWatchers[o.ReportedZone])
                if (!w.Dirty && w.Visible.Remove(o.Id)) pending.Add((w.Id, o.Info, false));
        }

        foreach (var w in dirtyWatchers)
        {
            if (!w.Deleted) Rescan(w);
        }

        foreach (var o in dirtyObjects)
        {
            if (o.Deleted) continue;
            if (o.ReportedZone >= 0 && o.ReportedZone != o.Zone) Recheck(o, zoneWatchers[o.ReportedZone]);
            Recheck(o, zoneWatchers[o.Zone]);
            o.ReportedZone = o.Zone;
        }

        foreach (var o in dirtyObjects) o.Dirty = false;
        foreach (var w in dirtyWatchers) w.Dirty = false;
        dirtyObjects.Clear();
        dirtyWatchers.Clear();
        deletedSinceUpdate.Clear();
        return Deliver();
    }

    // The whole rectangle again: objects now in view against those seen at the last update.
    void Rescan(AoiWatcher w)
    {
        var now = scanScratch;
        now.Clear();
        for (int zy = w.ZoneY0; zy <= w.ZoneY1; zy++)
            for (int zx = w.ZoneX0; zx <= w.ZoneX1; zx++)
                foreach (var o in zoneObjects[zy * columns + zx])
                    if (w.Sees(o) && now.Add(o.Id) && !w.Visible.Contains(o.Id)) pending.Add((w.Id, o.Info, true));
        foreach (var id in w.Visible)
        {
            if (now.Contains(id)) continue;
            var o = objects.TryGetValue(id, out var live) ? live : deletedSinceUpdate[id];
            pending.Add((w.Id, o.Info, false));
        }
        scanScratch = w.Visible;
        w.Visible = now;
    }

    void Recheck(AoiObject o, List<AoiWatcher> candidates)
    {
        foreach (var w in candidates)
        {
            if (w.Dirty) continue;
            bool sees = w.Sees(o);
            if (sees == w.Visible.Contains(o.Id)) continue;
            if (sees) w.Visible.Add(o.Id);
            else w.Visible.Remove(o.Id);
            pending.Add((w.Id, o.Info, sees));
        }
    }

    int Deliver()
    {
        int count = pending.Count;
        var handler = Handler;
        if (handler != null)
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
                    Log.Exception(e);
                }
            }
        }
        pending.Clear();
        return count;
    }

    // ---------------------------------------------------------------- zones

    int ZoneOf(int x, int y) => ZoneRow(y) * columns + ZoneColumn(x);

    int ZoneColumn(long x) => x <= 0 ? 0 : (int)Math.Min(columns - 1, x / zoneWidth);

    int ZoneRow(long y) => y <= 0 ? 0 : (int)Math.Min(rows - 1, y / zoneHeight);

    void AddToZone(AoiObject o)
    {
        var list = zoneObjects[o.Zone];
        o.IndexInZone = list.Count;
        list.Add(o);
    }

    void RemoveFromZone(AoiObject o)
    {
        var list = zoneObjects[o.Zone];
        var last = list[^1];
        list[o.IndexInZone] = last;
        last.IndexInZone = o.IndexInZone;
        list.RemoveAt(list.Count - 1);
    }

    void PlaceWatcher(AoiWatcher w)
    {
        long left = w.Left, top = w.Top;
        w.ZoneX0 = ZoneColumn(left);
        w.ZoneY0 = ZoneRow(top);
        w.ZoneX1 = ZoneColumn(left + Math.Max(0, w.Width - 1));
        w.ZoneY1 = ZoneRow(top + Math.Max(0, w.Height - 1));
        for (int zy = w.ZoneY0; zy <= w.ZoneY1; zy++)
            for (int zx = w.ZoneX0; zx <= w.ZoneX1; zx++)
                zoneWatchers[zy * columns + zx].Add(w);
    }

    void UnplaceWatcher(AoiWatcher w)
    {
        for (int zy = w.ZoneY0; zy <= w.ZoneY1; zy++)
            for (int zx = w.ZoneX0; zx <= w.ZoneX1; zx++)
            {
                var list = zoneWatchers[zy * columns + zx];
                int i = list.IndexOf(w);
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
    }

    void MarkDirty(AoiObject o)
    {
        if (o.Dirty) return;
        o.Dirty = true;
        dirtyObjects.Add(o);
    }

    void MarkDirty(AoiWatcher w)
    {
        if (w.Dirty) return;
        w.Dirty = true;
        dirtyWatchers.Add(w);
    }
}
