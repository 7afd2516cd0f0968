/*
 * Recomputes enter and leave events without any zones, as a reference for the tracker. A test
 * mirrors each change into Objects and Watchers, uses Delete for objects that go, and calls Update
 * once per tracker update. Update checks the pairs with Sees and keeps the answer in seen for the
 * next diff.
 */
using Vorsk.Core.Aoi;

namespace Vorsk.Core.Tests.Aoi;

/// <summary>The obvious answer: every watcher against every object, diffed with the previous answer.</summary>
public sealed class AoiBruteForce
{
    public readonly Dictionary<int, AoiObjectInfo> Objects = new();
    public readonly Dictionary<int, (int x, int y, int w, int h, int mask)> Watchers = new();
    readonly Dictionary<int, Dictionary<int, AoiObjectInfo>> seen = new();
    readonly Dictionary<int, AoiObjectInfo> deleted = new();

    /// <summary>Deleted objects leave at their last position, moved or not since the last update.</summary>
    public void Delete(int id)
    {
        deleted[id] = Objects[id];
        Objects.Remove(id);
    }

    public static bool Sees((int x, int y, int w, int h, int mask) w, AoiObjectInfo o)
    {
        // The cast makes a negative type huge, so one comparison rejects both ends; otherwise the
        // shift count would wrap, 1 << 40 being 1 << 8.
        if ((uint)o.Type >= 32 || (w.mask & (1 << o.Type)) == 0) return false;
        // Computed in long because a rectangle near the ends of the int range reaches past it.
        long left = (long)w.x - w.w / 2, top = (long)w.y - w.h / 2;
        return o.X >= left && o.X < left + w.w && o.Y >= top && o.Y < top + w.h;
    }

    public List<(int watcher, AoiObjectInfo obj, bool enter)> Update()
    {
        var events = new List<(int, AoiObjectInfo, bool)>();
        // A removed watcher is dropped without leave events.
        foreach (var id in seen.Keys.Where(id => !Watchers.ContainsKey(id)).ToList()) seen.Remove(id);
        foreach (var (wid, w) in Watchers)
        {
            var before = seen.TryGetValue(wid, out var b) ? b : new Dictionary<int, AoiObjectInfo>();
            var now = new Dictionary<int, AoiObjectInfo>();
            foreach (var o in Objects.Values)
                if (Sees(w, o)) now[o.Id] = o;
            foreach (var (oid, o) in now)
                if (!before.ContainsKey(oid)) events.Add((wid, o, true));
            // A leave reports the latest position, not the one last seen: the live object first,
            // then the one noted by Delete.
            foreach (var (oid, o) in before)
                if (!now.ContainsKey(oid)) events.Add((wid, Objects.TryGetValue(oid, out var live) ? live : deleted.GetValueOrDefault(oid, o), false));
            seen[wid] = now;
        }
        deleted.Clear();
        return events;
    }
}
