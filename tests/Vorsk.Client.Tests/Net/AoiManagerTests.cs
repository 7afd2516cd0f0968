/*
 * Gives each test a started manager with a 1000 by 1000 area and a set of Lua helpers. The enter
 * and leave handlers append a line to events, and drain joins those lines and empties the table.
 * Tests add or move objects and watchers from Lua, call Update, and compare the drained text.
 * Dispose stops the manager before the script host that owns the handlers goes away.
 */
using Vorsk.Client.Tests.Script;
using VorskClient;

namespace Vorsk.Client.Tests.Net;

/// <summary><see cref="AoiManager"/> driven from Lua: enter and leave through Update, zone queries, stop and restart.</summary>
public sealed class AoiManagerTests : IDisposable
{
    readonly ScriptHost _host = new();

    public AoiManagerTests()
    {
        AoiManager.Instance.Start();
        _host.Eval("""
            aoi = VorskClient.AoiManager.GetInstance()
            events = {}
            function onEnter(w, o, t, u, x, y) events[#events + 1] = string.format("enter %d %d %d %d %d,%d", w, o, t, u, x, y) end
            function onLeave(w, o, t, u, x, y) events[#events + 1] = string.format("leave %d %d %d %d %d,%d", w, o, t, u, x, y) end
            function drain() local e = table.concat(events, ";") events = {} return e end
            aoi:InitAoiInfo(1000, 1000, 100, 100)
            aoi:RegisterLuaHandler(onEnter, onLeave)
            """);
    }

    public void Dispose()
    {
        AoiManager.Instance.Stop();
        _host.Dispose();
    }

    [Fact]
    public void Objects_enter_and_leave_a_watcher_inside_Update_only()
    {
        _host.Eval("""
            w = aoi:AddWatcher(500, 500, 200, 200, -1)
            near = aoi:AddObj(520, 480, 2, 77)
            far = aoi:AddObj(900, 900, 1, 88)
            """);
        // Adding only queues the change; no handler has run yet.
        Assert.Equal("", _host.Eval("return drain()"));
        _host.Eval("aoi:Update()");
        // The object at 520,480 lies in the watcher's zone around 500,500 and the one at 900,900
        // does not. The expected line is formatted in Lua because it needs the returned ids.
        Assert.Equal(_host.Eval("return string.format('enter %d %d 2 77 520,480', w, near)"), _host.Eval("return drain()"));

        _host.Eval("aoi:UpdateObj(far, 550, 550) aoi:UpdateObj(near, 10, 10) aoi:Update()");
        // Sorting puts "enter" before "leave", so the test does not depend on the order of events
        // within one update.
        var moved = ((string)_host.Eval("return drain()")!).Split(';').Order().ToArray();
        Assert.Equal(2, moved.Length);
        Assert.StartsWith("enter", moved[0]);
        Assert.Contains(" 88 550,550", moved[0]);
        Assert.StartsWith("leave", moved[1]);
        Assert.Contains(" 77 10,10", moved[1]);

        _host.Eval("aoi:DelObj(far) aoi:Update()");
        Assert.StartsWith("leave", (string)_host.Eval("return drain()")!);
        // The watcher moves to the object left at 10,10, so moving a watcher reports an enter just
        // as moving an object does.
        _host.Eval("aoi:UpdateWatcher(w, 20, 20) aoi:Update()");
        Assert.StartsWith("enter", (string)_host.Eval("return drain()")!);
        // Removing a watcher reports no leave for the object it still saw.
        _host.Eval("aoi:DelWatcher(w) aoi:Update()");
        Assert.Equal("", _host.Eval("return drain()"));
    }

    [Fact]
    public void A_zone_query_calls_the_function_for_every_object_the_watcher_sees_now()
    {
        // The mask 1 << 3 has only bit 3 set, so type 3 passes and type 4 does not. The query
        // gives its result without an Update.
        _host.Eval("""
            w = aoi:AddWatcher(500, 500, 200, 200, 1 << 3)
            aoi:AddObj(510, 510, 3, 1)
            aoi:AddObj(490, 520, 3, 2)
            aoi:AddObj(505, 505, 4, 3)   -- a type the mask leaves out
            aoi:AddObj(100, 100, 3, 4)   -- outside
            seen = {}
            aoi:GetAoiZoneObjs(w, function(id, t, u, x, y) seen[#seen + 1] = u end)
            table.sort(seen)
            """);
        Assert.Equal("1,2", _host.Eval("return table.concat(seen, ',')"));
        // After Clear the old watcher id finds nothing and raises no error.
        _host.Eval("aoi:Clear() seen = {} aoi:GetAoiZoneObjs(w, function(id, t, u) seen[#seen + 1] = u end)");
        Assert.Equal(0L, _host.Eval("return #seen"));
    }

    [Fact]
    public void After_a_restart_the_old_handlers_are_not_called_and_stop_twice_does_nothing()
    {
        var manager = AoiManager.Instance;
        manager.Stop();
        manager.Stop();
        // A stopped manager refuses new objects with -1.
        Assert.Equal(-1L, _host.Eval("return aoi:AddObj(1, 1, 0, 0)"));
        manager.Start();
        // The area is set up again but no handlers are registered, so this enter goes unreported.
        _host.Eval("aoi:InitAoiInfo(1000, 1000, 100, 100) aoi:AddWatcher(500, 500, 200, 200, -1) aoi:AddObj(500, 500, 0, 9) aoi:Update()");
        Assert.Equal("", _host.Eval("return drain()"));

        _host.Eval("aoi:RegisterLuaHandler(onEnter, onLeave) aoi:AddObj(510, 510, 0, 10) aoi:Update()");
        Assert.Contains(" 10 510,510", (string)_host.Eval("return drain()")!);
    }

    [Fact]
    public void An_error_in_a_handler_is_reported_and_the_update_goes_on()
    {
        _host.LoadApp("return {}");
        // The handler raises an error for user value 1 and passes others on, so a line for 2 shows
        // that the update continued.
        _host.Eval("""
            reported = 0
            function __G__TRACKBACK__() reported = reported + 1 end
            aoi:RegisterLuaHandler(function(w, o, t, u) if u == 1 then error("broken handler") end onEnter(w, o, t, u, 0, 0) end, onLeave)
            aoi:AddWatcher(500, 500, 200, 200, -1)
            aoi:AddObj(500, 500, 0, 1)
            aoi:AddObj(501, 501, 0, 2)
            aoi:Update()
            """);
        // The error reaches the script's traceback function once, and its text also lands in the
        // engine log.
        Assert.Equal(1L, _host.Global("reported"));
        Assert.Contains(" 2 ", (string)_host.Eval("return drain()")!);
        Assert.Contains(_host.Log.Errors, e => e.Contains("broken handler"));
    }
}
