/*
 * Checks AoiCore, which tracks which objects lie in which watchers' rectangles and reports the
 * changes when Update is called. The randomized tests apply the same operations to the tracker and
 * to AoiBruteForce, update both, and compare the events, the returned count and in one test the
 * visible objects. The remaining tests set up small scenes by hand for net changes, zone borders,
 * a new grid, calls made from handlers and the NativeCore entry points. Recorder collects the
 * events in each of them, and Take empties it between updates.
 */
using Vorsk.Core.Aoi;

namespace Vorsk.Core.Tests.Aoi;

public class AoiCoreTests
{
    /// <summary>
    /// Stores events in delivery order. OnEnterDo runs after the event is stored and still inside
    /// the tracker's Update, which lets a test call back into the tracker from a handler.
    /// </summary>
    sealed class Recorder : IAoiEventHandler
    {
        public readonly List<(int watcher, AoiObjectInfo obj, bool enter)> Events = new();
        public Action<int, AoiObjectInfo>? OnEnterDo;

        public void OnEnter(int watcherId, in AoiObjectInfo obj)
        {
            Events.Add((watcherId, obj, true));
            OnEnterDo?.Invoke(watcherId, obj);
        }

        public void OnLeave(int watcherId, in AoiObjectInfo obj) => Events.Add((watcherId, obj, false));

        public List<(int, AoiObjectInfo, bool)> Take()
        {
            // Copied before the clear, since returning Events itself would hand the caller an
            // emptied list.
            var copy = Events.ToList();
            Events.Clear();
            return copy;
        }
    }

    /// <summary>
    /// Puts both event lists in one order, by watcher, then object, then leave before enter, so the
    /// comparisons do not depend on the order of delivery.
    /// </summary>
    static List<(int, AoiObjectInfo, bool)> Sorted(IEnumerable<(int w, AoiObjectInfo o, bool e)> events) =>
        events.OrderBy(e => e.w).ThenBy(e => e.o.Id).ThenBy(e => e.e).Select(e => (e.w, e.o, e.e)).ToList();

    // Every scenario twice: zones scanned eight members at a time with vector instructions, and member by member.
    static IEnumerable<object[]> InBothScanModes(params object[][] rows) =>
        rows.SelectMany(row => new[] { row.Append(true).ToArray(), row.Append(false).ToArray() });

    /// <summary>
    /// Each row holds seed, map width and height, then zone width and height. InBothScanModes
    /// appends the vectors flag, so five rows become ten cases.
    /// </summary>
    public static IEnumerable<object[]> RandomScenarios => InBothScanModes(
        [1, 1000, 800, 100, 70],
        [2, 1000, 800, 1000, 800], // one zone
        [3, 500, 500, 7, 13],      // zones much smaller than a view
        [4, 640, 480, 64, 48],
        [5, 300, 300, 1000, 1000]); // zones bigger than the map

    [Theory]
    [MemberData(nameof(RandomScenarios))]
    public void Events_match_a_brute_force_recomputation_on_random_scenarios(int seed, int mapW, int mapH, int zoneW, int zoneH, bool vectors)
    {
        // A fixed seed repeats the same run, so a failing case can be reproduced.
        var random = new Random(seed);
        var aoi = new AoiCore(vectors);
        var recorder = new Recorder();
        aoi.Handler = recorder;
        Assert.True(aoi.Init(mapW, mapH, zoneW, zoneH));
        var truth = new AoiBruteForce();
        // Positions reach a little past the map on every side.
        int X() => random.Next(-50, mapW + 50);
        int Y() => random.Next(-50, mapH + 50);

        // The tracker hands out the id and the reference files the object under it, which is what
        // makes events from both sides comparable. Types run from 0 to 3.
        void AddObject()
        {
            int x = X(), y = Y(), type = random.Next(0, 4), data = random.Next();
            int id = aoi.AddObject(x, y, type, data);
            truth.Objects[id] = new AoiObjectInfo(id, type, data, x, y);
        }
        void AddWatcher()
        {
            // Sizes may come out as 0, and such a watcher sees nothing.
            int x = X(), y = Y(), w = random.Next(0, mapW / 2), h = random.Next(0, mapH / 2);
            // One watcher in four gets all bits set; the others get 1 to 15, which is some
            // non-empty choice of the types 0 to 3.
            int mask = random.Next(4) == 0 ? -1 : random.Next(1, 16);
            int id = aoi.AddWatcher(x, y, w, h, mask);
            truth.Watchers[id] = (x, y, w, h, mask);
        }

        for (int i = 0; i < 150; i++) AddObject();
        for (int i = 0; i < 15; i++) AddWatcher();

        // Up to 119 operations are batched before each update, so an object may cross a border and
        // return, or come and go, with only the net result showing up in the events.
        for (int step = 0; step < 40; step++)
        {
            int operations = random.Next(1, 120);
            for (int n = 0; n < operations; n++)
            {
                // Taken afresh for each operation, because the one before may have added or
                // removed an id.
                var objectIds = truth.Objects.Keys.ToList();
                var watcherIds = truth.Watchers.Keys.ToList();
                // Half the draws move an object. Deleting and adding objects have equal odds, so
                // their number stays near 150. When a guard fails, as with no watcher left or a
                // one-in-four draw lost, the operation does nothing.
                switch (random.Next(10))
                {
                    case < 5 when objectIds.Count > 0:
                    {
                        int id = objectIds[random.Next(objectIds.Count)];
                        var o = truth.Objects[id];
                        // Mostly small steps across zone borders, sometimes a jump.
                        int x = random.Next(3) == 0 ? X() : o.X + random.Next(-zoneW, zoneW + 1);
                        int y = random.Next(3) == 0 ? Y() : o.Y + random.Next(-zoneH, zoneH + 1);
                        Assert.True(aoi.UpdateObject(id, x, y));
                        truth.Objects[id] = o with { X = x, Y = y };
                        break;
                    }
                    case 5 when watcherIds.Count > 0:
                    {
                        int id = watcherIds[random.Next(watcherIds.Count)];
                        var w = truth.Watchers[id];
                        // Up to two zones in each direction, so the set of zones under the
                        // rectangle often changes.
                        int x = w.x + random.Next(-zoneW * 2, zoneW * 2 + 1), y = w.y + random.Next(-zoneH * 2, zoneH * 2 + 1);
                        Assert.True(aoi.UpdateWatcher(id, x, y));
                        truth.Watchers[id] = w with { x = x, y = y };
                        break;
                    }
                    case 6 when objectIds.Count > 0:
                    {
                        int id = objectIds[random.Next(objectIds.Count)];
                        Assert.True(aoi.DeleteObject(id));
                        // Delete instead of a plain removal from Objects, because the leave event
                        // must carry the object's last position.
                        truth.Delete(id);
                        break;
                    }
                    case 7:
                        AddObject();
                        break;
                    case 8 when watcherIds.Count > 0 && random.Next(4) == 0:
                    {
                        int id = watcherIds[random.Next(watcherIds.Count)];
                        Assert.True(aoi.DeleteWatcher(id));
                        truth.Watchers.Remove(id);
                        break;
                    }
                    case 9 when random.Next(4) == 0:
                        AddWatcher();
                        break;
                }
            }

            // The recorder is filled during this call. The reference must be updated once for each
            // tracker update, or the two would diff against different earlier states.
            int count = aoi.Update();
            var expected = truth.Update();

            Assert.Equal(Sorted(expected), Sorted(recorder.Take()));
            Assert.Equal(expected.Count, count);
            // The query is checked apart from the events, by asking Sees about every live object.
            // Three watchers per step keep the cost down.
            foreach (var wid in truth.Watchers.Keys.Take(3))
            {
                var visible = new List<int>();
                aoi.ForEachVisible(wid, o => visible.Add(o.Id));
                var want = truth.Objects.Values.Where(o => AoiBruteForce.Sees(truth.Watchers[wid], o)).Select(o => o.Id);
                Assert.Equal(want.Order(), visible.Order());
            }
        }
    }

    // A crowd: everything takes small steps every round, so watchers mostly move inside their zone range
    // and objects mostly inside their zone, which is where the tracker skips the most work. Some watchers
    // stand still for a while, and now and then objects come and go and a watcher jumps.
    public static IEnumerable<object[]> Crowds => InBothScanModes(
        [11, 2000, 1500, 200, 200, 300],
        [12, 1200, 1200, 400, 400, 800],  // views much bigger than zones
        [13, 900, 700, 50, 90, 120],
        [14, 600, 600, 600, 600, 250]);   // one zone asked for

    /// <summary>
    /// Runs the tracker against the reference with many small moves per round. The view argument
    /// sets the rough size of the rectangles, independent of the zone size.
    /// </summary>
    [Theory]
    [MemberData(nameof(Crowds))]
    public void Events_match_a_brute_force_recomputation_in_a_wandering_crowd(int seed, int mapW, int mapH, int zoneW, int zoneH, int view, bool vectors)
    {
        var random = new Random(seed);
        var aoi = new AoiCore(vectors);
        var recorder = new Recorder();
        aoi.Handler = recorder;
        Assert.True(aoi.Init(mapW, mapH, zoneW, zoneH));
        var truth = new AoiBruteForce();
        // A sixteenth of a zone's width, at least 2: zones 200 wide give steps of up to 12, zones
        // 50 wide give 3. Most moves therefore stay inside a zone.
        int step = Math.Max(2, zoneW / 16);
        void AddObject()
        {
            int x = random.Next(-20, mapW + 20), y = random.Next(-20, mapH + 20), type = random.Next(0, 3);
            int id = aoi.AddObject(x, y, type, 0);
            truth.Objects[id] = new AoiObjectInfo(id, type, 0, x, y);
        }
        for (int i = 0; i < 400; i++) AddObject();
        for (int i = 0; i < 12; i++)
        {
            // The width varies by up to a quarter around view, and the height is i larger, so most
            // rectangles are not square.
            int x = random.Next(mapW), y = random.Next(mapH), w = view + random.Next(-view / 4, view / 4 + 1);
            // Every third watcher sees all types; the others see types 0 and 1 and must ignore
            // type 2.
            int mask = i % 3 == 0 ? -1 : 0b011;
            int id = aoi.AddWatcher(x, y, w, w + i, mask);
            truth.Watchers[id] = (x, y, w, w + i, mask);
        }

        for (int round = 0; round < 60; round++)
        {
            // Loops over a copy because the entries are replaced on the way.
            foreach (var o in truth.Objects.Values.ToList())
            {
                if (random.Next(4) == 0) continue;
                int x = o.X + random.Next(-step, step + 1), y = o.Y + random.Next(-step, step + 1);
                Assert.True(aoi.UpdateObject(o.Id, x, y));
                truth.Objects[o.Id] = o with { X = x, Y = y };
            }
            foreach (var (id, w) in truth.Watchers.ToList())
            {
                // The pause shifts every ten rounds: a watcher with id 4 rests in rounds 0 to 9
                // and again in 40 to 49.
                if ((id + round / 10) % 4 == 0) continue; // stands still these rounds
                bool jump = random.Next(30) == 0;
                int x = jump ? random.Next(mapW) : w.x + random.Next(-step, step + 1);
                int y = jump ? random.Next(mapH) : w.y + random.Next(-step, step + 1);
                Assert.True(aoi.UpdateWatcher(id, x, y));
                truth.Watchers[id] = w with { x = x, y = y };
            }
            // Up to three objects go each round and each is replaced at once, so the crowd stays
            // at 400.
            for (int n = random.Next(4); n > 0; n--)
            {
                var ids = truth.Objects.Keys.ToList();
                int id = ids[random.Next(ids.Count)];
                if (random.Next(2) == 0)
                {
                    // Moved away before it goes: it leaves at the position it had last.
                    var o = truth.Objects[id];
                    Assert.True(aoi.UpdateObject(id, o.X + 3 * step, o.Y));
                    truth.Objects[id] = o with { X = o.X + 3 * step };
                }
                Assert.True(aoi.DeleteObject(id));
                truth.Delete(id);
                AddObject();
            }

            int count = aoi.Update();
            var expected = truth.Update();
            Assert.Equal(Sorted(expected), Sorted(recorder.Take()));
            Assert.Equal(expected.Count, count);
        }
    }

    // Off the map everything falls in the edge zones, and rectangles there may reach past the int range.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Events_match_a_brute_force_recomputation_at_the_ends_of_the_int_range(bool vectors)
    {
        // The seed is fixed here too; only the scan mode differs between the two cases.
        var random = new Random(21);
        var aoi = new AoiCore(vectors);
        var recorder = new Recorder();
        aoi.Handler = recorder;
        aoi.Init(1000, 1000, 100, 100);
        var truth = new AoiBruteForce();
        // Both ends of the int range with their neighbours, far points off the map, and places on
        // the map and at its edges.
        int[] places = [int.MinValue, int.MinValue + 1, -1_500_000_000, -1, 0, 500, 999, 1_500_000_000, int.MaxValue - 1, int.MaxValue];
        // At x = int.MaxValue a width of int.MaxValue spans 1073741824 up to, not including,
        // 3221225471, which no longer fits an int. Width 0 sees nothing.
        int[] sizes = [0, 1, 2, 1000, int.MaxValue / 2, int.MaxValue - 1, int.MaxValue];
        // Drawing from ten places puts many objects and watchers on the same or neighbouring
        // coordinates, where an edge that is off by one shows.
        int Place() => places[random.Next(places.Length)];
        // Half the moves are small steps, which keep a watcher in its zone range and the objects in their zones.
        int Move(int from) => random.Next(2) == 0 ? Place() : (int)Math.Clamp(from + (long)random.Next(-3, 4), int.MinValue, int.MaxValue);
        for (int i = 0; i < 40; i++)
        {
            // The loop index goes in as data, so an event carrying the wrong object's data would
            // fail the comparison.
            int x = Place(), y = Place(), type = random.Next(3);
            int id = aoi.AddObject(x, y, type, i);
            truth.Objects[id] = new AoiObjectInfo(id, type, i, x, y);
        }
        for (int i = 0; i < 8; i++)
        {
            int x = Place(), y = Place(), w = sizes[random.Next(sizes.Length)], h = sizes[random.Next(sizes.Length)];
            int id = aoi.AddWatcher(x, y, w, h, -1);
            truth.Watchers[id] = (x, y, w, h, -1);
        }
        // Objects and watchers that skip a round keep their position, so moved and unmoved ones
        // meet in the same update.
        for (int round = 0; round < 30; round++)
        {
            foreach (var o in truth.Objects.Values.ToList())
            {
                if (random.Next(2) == 0) continue;
                int x = Move(o.X), y = Move(o.Y);
                aoi.UpdateObject(o.Id, x, y);
                truth.Objects[o.Id] = o with { X = x, Y = y };
            }
            foreach (var (id, w) in truth.Watchers.ToList())
            {
                if (random.Next(3) == 0) continue;
                int x = Move(w.x), y = Move(w.y);
                aoi.UpdateWatcher(id, x, y);
                truth.Watchers[id] = w with { x = x, y = y };
            }
            int count = aoi.Update();
            var expected = truth.Update();
            Assert.Equal(Sorted(expected), Sorted(recorder.Take()));
            Assert.Equal(expected.Count, count);
        }
    }

    /// <summary>
    /// Events come from comparing two updates, not from the single calls between them. The view
    /// covers 400 to 599 in x and y.
    /// </summary>
    [Fact]
    public void Only_the_net_change_since_the_last_update_counts()
    {
        var aoi = new AoiCore();
        var recorder = new Recorder();
        aoi.Handler = recorder;
        aoi.Init(1000, 1000, 100, 100);
        int w = aoi.AddWatcher(500, 500, 200, 200, -1);
        int o = aoi.AddObject(500, 500, 1, 77);
        int gone = aoi.AddObject(510, 510, 1, 0);
        aoi.DeleteObject(gone); // added and deleted before any update: never seen

        // One enter, for o alone.
        Assert.Equal(1, aoi.Update());
        Assert.Equal((w, new AoiObjectInfo(o, 1, 77, 500, 500), true), recorder.Take().Single());

        aoi.UpdateObject(o, 900, 900); // out ...
        aoi.UpdateObject(o, 450, 450); // ... and back in before the update
        Assert.Equal(0, aoi.Update());

        // The object moves out of view and is deleted before the update, which gives a single
        // leave with the final position 700, 700 and the data it was added with.
        aoi.UpdateObject(o, 700, 700);
        aoi.DeleteObject(o);
        aoi.Update();
        Assert.Equal((w, new AoiObjectInfo(o, 1, 77, 700, 700), false), recorder.Take().Single());
    }

    // An object that leaves its zone and comes back before the update has not changed zone, but it may have
    // crossed the edge of a rectangle that covers the zone in part.
    [Theory]
    [InlineData(false, 410, 450, true)]  // watcher stands still; comes back inside its rectangle
    [InlineData(false, 450, 410, false)] // comes back outside
    [InlineData(true, 410, 450, true)]   // watcher moves a little inside its zone range
    [InlineData(true, 450, 410, false)]
    public void An_object_out_of_its_zone_and_back_is_checked_against_rectangles_covering_the_zone_in_part(bool watcherMoves, int fromX, int backX, bool entersNow)
    {
        // Zones are 100 wide, so 410 and 450 share zone 4, but only 450 lies inside the rectangle.
        // A tracker that compared zone numbers alone would miss the change.
        var aoi = new AoiCore();
        var recorder = new Recorder();
        aoi.Handler = recorder;
        aoi.Init(1000, 1000, 100, 100);
        int w = aoi.AddWatcher(500, 500, 150, 150, -1); // x 425..574: zones 4 and 5 in part
        int o = aoi.AddObject(fromX, 500, 0, 0);
        // Uses up the enter event of the rows that start inside at 450, so that the check below
        // sees only what the detour caused.
        aoi.Update();
        recorder.Take();

        aoi.UpdateObject(o, 350, 500); // zone 3 ...
        aoi.UpdateObject(o, backX, 500); // ... and back into zone 4
        // The rectangle becomes 426 to 575: still zones 4 and 5, with 450 inside and 410 outside,
        // so the expected event is the same.
        if (watcherMoves) aoi.UpdateWatcher(w, 501, 500);
        aoi.Update();

        var events = recorder.Take();
        // Single also fails if there is no event or a second one.
        Assert.Equal((w, o, entersNow), events.Select(e => (e.Item1, e.Item2.Id, e.Item3)).Single());
    }

    // After a change of grid the zones an object was last filed in mean nothing; every watcher looks again.
    [Theory]
    [InlineData("cross, regrid, delete", 1)]
    [InlineData("delete, regrid", 1)]
    [InlineData("regrid, cross out of view", 1)]
    [InlineData("regrid, cross in view", 0)]
    [InlineData("cross, regrid, cross back", 0)]
    public void Changes_around_a_regrid_give_the_events_of_the_positions_alone(string steps, int leaves)
    {
        // The steps run in the order of the text with no update between them, so only the first
        // and last positions decide the result. In the first row the object crosses from zone 4 to
        // 5 while in view, the grid changes, and the deletion gives the one leave.
        var aoi = new AoiCore();
        var recorder = new Recorder();
        aoi.Handler = recorder;
        aoi.Init(1000, 1000, 100, 100);
        int w = aoi.AddWatcher(500, 500, 400, 400, -1); // x and y 300..699
        int o = aoi.AddObject(450, 450, 0, 0);
        aoi.Update();
        recorder.Take();

        foreach (var step in steps.Split(", "))
        {
            switch (step)
            {
                case "cross": aoi.UpdateObject(o, 560, 450); break;
                case "cross back": aoi.UpdateObject(o, 450, 450); break;
                case "cross in view": aoi.UpdateObject(o, 650, 650); break;
                case "cross out of view": aoi.UpdateObject(o, 900, 450); break;
                case "delete": aoi.DeleteObject(o); break;
                case "regrid": aoi.Init(1000, 1000, 300, 450); break; // fewer zones: old numbers run past the grid
            }
        }
        aoi.Update();

        var events = recorder.Take();
        Assert.Equal(leaves, events.Count);
        // No enter may appear either. With no events this check passes, and the count above has
        // already confirmed that none were expected.
        Assert.All(events, e => Assert.Equal((w, o, false), (e.Item1, e.Item2.Id, e.Item3)));
        // ForEachVisible returns how many objects it found: 1 while the object is still in view, 0
        // after its leave.
        Assert.Equal(1 - leaves, aoi.ForEachVisible(w, _ => { }));
    }

    /// <summary>
    /// The view covers 400 to 599, so a and b enter in the outer update while c starts outside.
    /// </summary>
    [Fact]
    public void An_update_called_from_a_handler_delivers_its_own_events_and_the_outer_batch_goes_on()
    {
        var aoi = new AoiCore();
        var recorder = new Recorder();
        aoi.Handler = recorder;
        aoi.Init(1000, 1000, 100, 100);
        int w = aoi.AddWatcher(500, 500, 200, 200, -1);
        int a = aoi.AddObject(450, 450, 0, 0);
        int b = aoi.AddObject(550, 550, 0, 0);
        int c = aoi.AddObject(900, 900, 0, 0);
        recorder.OnEnterDo = (_, obj) =>
        {
            if (obj.Id == c) return;
            // Cleared before the nested update, so that the enter event of c does not start
            // another one.
            recorder.OnEnterDo = null;
            aoi.UpdateObject(c, 500, 500);
            // Counts the enter of c alone; the event still waiting in the outer batch is not
            // delivered or counted here.
            Assert.Equal(1, aoi.Update());
        };

        // The outer count covers a and b only, although three events have been recorded by then.
        Assert.Equal(2, aoi.Update());
        // Comparing sorted ids with a, b, c relies on the tracker giving out ascending ids.
        Assert.Equal(new[] { a, b, c }, recorder.Events.Select(e => e.obj.Id).Order());
        // Nothing is left over or delivered twice.
        Assert.Equal(0, aoi.Update());
        Assert.Equal(3, recorder.Events.Count);
        Assert.Equal(3, aoi.ForEachVisible(w, _ => { }));
    }

    /// <summary>
    /// Places objects on the first and last coordinates inside the rectangle and on the first ones
    /// outside. Left and top edges belong to it, right and bottom edges do not.
    /// </summary>
    [Fact]
    public void The_mask_picks_the_types_a_watcher_sees_and_the_rectangle_is_half_open()
    {
        var aoi = new AoiCore();
        var recorder = new Recorder();
        aoi.Handler = recorder;
        aoi.Init(100, 100, 10, 10);
        int players = aoi.AddWatcher(50, 50, 20, 10, 1 << 2); // x 40..59, y 45..54
        int edgeIn = aoi.AddObject(40, 45, 2, 0);
        aoi.AddObject(60, 50, 2, 0);    // right edge is outside
        aoi.AddObject(50, 55, 2, 0);    // bottom edge is outside
        aoi.AddObject(50, 50, 3, 0);    // type not in the mask
        aoi.AddObject(50, 50, 40, 0);   // type outside 0..31
        int edgeIn2 = aoi.AddObject(59, 54, 2, 0);

        aoi.Update();

        Assert.Equal(new[] { edgeIn, edgeIn2 }, recorder.Take().Select(e => e.Item2.Id).Order());
        Assert.True(recorder.Events.Count == 0);
    }

    /// <summary>
    /// The handler deletes the object during its own enter event. That update still counts one
    /// event, and the leave follows in the next.
    /// </summary>
    [Fact]
    public void Handlers_may_change_the_tracker_and_the_changes_count_at_the_next_update()
    {
        var aoi = new AoiCore();
        var recorder = new Recorder();
        aoi.Handler = recorder;
        aoi.Init(1000, 1000, 100, 100);
        int w = aoi.AddWatcher(100, 100, 100, 100, -1);
        aoi.AddObject(100, 100, 0, 0);
        recorder.OnEnterDo = (_, obj) => aoi.DeleteObject(obj.Id);

        Assert.Equal(1, aoi.Update());
        recorder.OnEnterDo = null;
        Assert.Equal(1, aoi.Update());
        // Events is not emptied between the updates, so the last entry is the leave.
        Assert.False(recorder.Events.Last().enter);
        Assert.Equal(0, aoi.ForEachVisible(w, _ => { }));
    }

    /// <summary>
    /// The view covers 350 to 649, so only a is seen. A second Init keeps objects, watchers and
    /// what each watcher already sees.
    /// </summary>
    [Fact]
    public void Init_again_regrids_everything_without_spurious_events_and_clear_forgets_all()
    {
        var aoi = new AoiCore();
        var recorder = new Recorder();
        aoi.Handler = recorder;
        aoi.Init(1000, 1000, 100, 100);
        int w = aoi.AddWatcher(500, 500, 300, 300, -1);
        int a = aoi.AddObject(450, 450, 0, 0);
        aoi.AddObject(100, 100, 0, 0);
        aoi.Update();
        recorder.Take();

        // Zones of another shape, with nothing moved, must give no events.
        aoi.Init(1000, 1000, 33, 250);
        Assert.Equal(0, aoi.Update());
        Assert.Equal(1, aoi.ForEachVisible(w, o => Assert.Equal(a, o.Id)));

        // A map without width is refused with false.
        Assert.False(aoi.Init(0, 100, 10, 10));
        aoi.Clear();
        // Clear drops the objects and watchers without leave events.
        Assert.Equal(0, aoi.Update());
        // -1 marks an unknown watcher, as opposed to 0 for one that sees nothing.
        Assert.Equal(-1, aoi.ForEachVisible(w, _ => { }));
        Assert.False(aoi.UpdateObject(a, 1, 1));
    }

    /// <summary>
    /// Drives the tracker by handle. AoiManager_Get gives the object behind the handle, which is
    /// how the recorder gets attached.
    /// </summary>
    [Fact]
    public void The_flat_entry_points_drive_the_tracker_and_ignore_unknown_handles()
    {
        var p = NativeCore.AoiManager_Create();
        NativeCore.AoiManager_InitAoiInfo(p, 100, 100, 10, 10);
        var recorder = new Recorder();
        NativeCore.AoiManager_Get(p)!.Handler = recorder;
        int w = NativeCore.AoiManager_AddWatcher(p, 50, 50, 10, 10, -1);
        int o = NativeCore.AoiManager_AddObj(p, 50, 50, 0, 5);
        Assert.Equal(1, NativeCore.AoiManager_Update(p));
        // The view covers 45 to 54, so moving to 0, 0 gives the leave.
        NativeCore.AoiManager_UpdateObj(p, o, 0, 0);
        Assert.Equal(1, NativeCore.AoiManager_Update(p));
        NativeCore.AoiManager_Destroy(p);

        // From here on the handle is destroyed: adding returns -1 and updating returns 0 instead
        // of throwing. Handle 0 behaves the same.
        Assert.Equal(-1, NativeCore.AoiManager_AddObj(p, 1, 1, 0, 0));
        Assert.Equal(0, NativeCore.AoiManager_Update(p));
        Assert.Equal(-1, NativeCore.AoiManager_AddWatcher(0, 1, 1, 1, 1, 1));
        Assert.Equal([true, false], recorder.Events.Select(e => e.enter));
        Assert.True(w > 0);
    }
}
