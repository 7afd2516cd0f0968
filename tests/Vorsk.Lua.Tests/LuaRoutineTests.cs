
/*
 * Drives Lua coroutines step by step through LuaRoutine and checks what each step exposes.
 * MoveNext resumes the coroutine and returns true while it yields, false once it has returned or
 * failed. Yielded or returned values land in LastValues, and an object to wait on appears in
 * Current. SetResumeValues supplies what the pending yield returns at the next step.
 */
namespace Vorsk.Lua.Tests;

public class LuaRoutineTests
{
    [Fact]
    public void Plain_yielded_values_resume_next_frame_and_objects_pass_through_the_servers_hook()
    {
        using var lua = new LuaTestServer();
        var wait = new object();
        lua.Server.SetGlobal("wait", wait);
        lua.Eval("function body() coroutine.yield(0.25) coroutine.yield('text') coroutine.yield(wait) coroutine.yield(wait) return 'done' end");
        using var body = (LuaFunction)lua.Server.GetGlobal("body")!;
        var routine = new LuaRoutine(body);
        Assert.True(routine.MoveNext());
        // A yielded number is not converted into a wait: Current stays null and the 0.25 is only
        // found in LastValues.
        Assert.Null(routine.Current);
        Assert.Equal(new object?[] { 0.25 }, routine.LastValues);
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.True(routine.MoveNext());
        Assert.Same(wait, routine.Current);
        // Installed between two yields of the same object, so the next step shows the hook's
        // result in Current where the last one showed the object itself.
        lua.Server.RoutineYield = o => o == wait ? "converted" : null;
        Assert.True(routine.MoveNext());
        Assert.Equal("converted", routine.Current);
        Assert.False(routine.MoveNext());
        // The return value replaces the last yielded values, so it can be read after MoveNext has
        // given false.
        Assert.Equal(new object?[] { "done" }, routine.LastValues);
    }

    [Fact]
    public void An_error_in_the_coroutine_ends_the_routine_and_is_reported_with_its_traceback()
    {
        using var lua = new LuaTestServer();
        lua.Eval("function body() coroutine.yield() local function deep() error('routine broke') end deep() end");
        using var body = (LuaFunction)lua.Server.GetGlobal("body")!;
        var routine = new LuaRoutine(body);
        Assert.True(routine.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.True(routine.Failed);
        // Single also requires that the failure is reported once and not again by the routine.
        var error = Assert.Single(lua.Errors);
        Assert.Contains("routine broke", error);
        Assert.Contains("deep", error);
    }

    [Fact]
    public void A_routine_resumed_from_inside_itself_refuses_and_keeps_running()
    {
        // The bind list is needed here because the script calls Hooks.Run, which leads back into
        // C#.
        using var lua = new LuaTestServer(LuaBindLists.BindCustom);
        // Declared before the lambda that captures it and assigned later; the hook only runs
        // during MoveNext, when it is already set.
        LuaRoutine? routine = null;
        Fixtures.Hooks.OnRun = () => routine!.MoveNext();
        lua.Eval("steps = 0 function body() steps = steps + 1 Vorsk.Lua.Tests.Fixtures.Hooks.Run() coroutine.yield() steps = steps + 1 end");
        using var body = (LuaFunction)lua.Server.GetGlobal("body")!;
        routine = new LuaRoutine(body);
        Assert.True(routine.MoveNext());
        Assert.Contains(lua.LoggedOf(LuaLogLevel.Error), m => m.Contains("cannot be resumed from inside itself"));
        Assert.False(routine.MoveNext());
        Assert.False(routine.Failed);
        // Two steps mean that the refused inner resume neither stopped the body nor advanced it
        // twice.
        Assert.Equal(2L, lua.Eval("return steps"));
        // OnRun is static, so a callback left in place would outlive this test and keep its
        // routine reachable.
        Fixtures.Hooks.OnRun = null;
    }

    [Fact]
    public void Resume_values_become_the_results_of_yield()
    {
        using var lua = new LuaTestServer();
        lua.Eval("got = nil function body() got = table.pack(coroutine.yield()) end");
        using var body = (LuaFunction)lua.Server.GetGlobal("body")!;
        var routine = new LuaRoutine(body);
        Assert.True(routine.MoveNext());
        // Must come between the yield and the next MoveNext, which passes the values in;
        // table.pack then records their count in got.n.
        routine.SetResumeValues(1L, "two");
        Assert.False(routine.MoveNext());
        Assert.Equal(2L, lua.Eval("return got.n"));
        Assert.Equal("two", lua.Eval("return got[2]"));
    }
}
