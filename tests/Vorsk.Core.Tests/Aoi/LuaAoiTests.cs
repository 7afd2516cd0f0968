/*
 * Tests the tracker's Lua side through the NativeCore entry points. The constructor starts a Lua
 * server, defines handlers that write each call as a line of text, and registers them with a new
 * tracker. Tests then change the tracker, call update or the zone query, and read the text back
 * with Eval. Lua errors collect in errors.
 */
using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace Vorsk.Core.Tests.Aoi;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(LuaStateCollection.Name)]
public sealed class LuaAoiTests : IDisposable
{
    readonly LuaServer lua;
    readonly List<string> errors = new();
    readonly nint aoi = NativeCore.AoiManager_Create();

    public LuaAoiTests()
    {
        Log.ConsoleOutput = false;
        lua = new LuaServer { ErrorFunction = e => errors.Add(e) };
        Eval("""
            log = {}
            function onEnter(w, o, t, d, x, y) log[#log + 1] = table.concat({"enter", w, o, t, d, x, y}, " ") end
            function onLeave(w, o, t, d, x, y) log[#log + 1] = table.concat({"leave", w, o, t, d, x, y}, " ") end
            function collect(o, t, d, x, y) seen[#seen + 1] = table.concat({o, t, d, x, y}, " ") end
            """);
        // The handler functions must exist before Ref can fetch them, so the script above runs
        // first.
        NativeCore.AoiManager_RegisterLuaState(aoi, lua.State, lua.ErrorHandlerRef);
        NativeCore.AoiManager_RegisterLuaHandler(aoi, Ref("return onEnter"), Ref("return onLeave"));
        NativeCore.AoiManager_InitAoiInfo(aoi, 1000, 1000, 100, 100);
    }

    public void Dispose()
    {
        // The tracker goes before the Lua state it was registered with.
        NativeCore.AoiManager_Destroy(aoi);
        lua.Dispose();
    }

    /// <summary>
    /// Fails the test with the collected Lua errors if the code does not run.
    /// </summary>
    object? Eval(string code)
    {
        Assert.True(lua.Evaluate(code, "=test", out var result), string.Join("\n", errors));
        return result;
    }

    /// <summary>
    /// The code must return a function; its reference number is what the entry points take.
    /// </summary>
    int Ref(string code) => ((LuaFunction)Eval(code)!).Reference;

    [Fact]
    public void Enter_and_leave_reach_the_lua_handlers_with_their_arguments_inside_update()
    {
        int w = NativeCore.AoiManager_AddWatcher(aoi, 500, 500, 200, 200, -1);
        int o = NativeCore.AoiManager_AddObj(aoi, 450, 520, 3, 77);
        // Adding alone calls no handler. Lua integers arrive as long, hence 0L.
        Assert.Equal(0L, Eval("return #log"));

        Assert.Equal(1, NativeCore.AoiManager_Update(aoi));
        NativeCore.AoiManager_UpdateObj(aoi, o, 900, 900);
        Assert.Equal(1, NativeCore.AoiManager_Update(aoi));

        Assert.Equal($"enter {w} {o} 3 77 450 520", Eval("return log[1]"));
        // The leave carries the new position, not the one last seen.
        Assert.Equal($"leave {w} {o} 3 77 900 900", Eval("return log[2]"));
    }

    [Fact]
    public void Zone_query_calls_its_function_for_every_object_the_watcher_sees_now()
    {
        int w = NativeCore.AoiManager_AddWatcher(aoi, 100, 100, 100, 100, 1 << 1);
        int a = NativeCore.AoiManager_AddObj(aoi, 90, 90, 1, 5);
        NativeCore.AoiManager_AddObj(aoi, 95, 95, 2, 6);     // masked out
        NativeCore.AoiManager_AddObj(aoi, 400, 400, 1, 7);   // too far
        Eval("seen = {}");

        // No update has run before, so the query works from current positions.
        NativeCore.AoiManager_GetAoiZoneObjs(aoi, w, Ref("return collect"));

        Assert.Equal(1L, Eval("return #seen"));
        Assert.Equal($"{a} 1 5 90 90", Eval("return seen[1]"));
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_other_events_still_arrive()
    {
        Eval("function onEnter(w, o) if o == 1 then error('script bug') end log[#log + 1] = 'enter ' .. o end");
        // The earlier reference still points to the old function, so the redefined one must be
        // registered again.
        NativeCore.AoiManager_RegisterLuaHandler(aoi, Ref("return onEnter"), Ref("return onLeave"));
        NativeCore.AoiManager_AddWatcher(aoi, 500, 500, 200, 200, -1);
        NativeCore.AoiManager_AddObj(aoi, 500, 500, 0, 0);
        NativeCore.AoiManager_AddObj(aoi, 510, 510, 0, 0);

        // The failed call counts as well. Object 1 raises its error before writing to log, so the
        // first entry is from object 2.
        Assert.Equal(2, NativeCore.AoiManager_Update(aoi));

        Assert.Equal("enter 2", Eval("return log[1]"));
        Assert.Contains(errors, e => e.Contains("script bug"));
    }
}
