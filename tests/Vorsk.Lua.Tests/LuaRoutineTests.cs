using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;

namespace Vorsk.Lua.Tests;

public class LuaRoutineTests
{
    sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    static Vorsk.Engine.Core.EngineLoop NewEngine()
    {
        var engine = StandardEngine.CreateHeadless();
        Time.FixedStep = 0.1f;
        return engine;
    }

    [Fact]
    public void Yields_decide_the_wait_nil_next_frame_number_seconds_operation_until_done()
    {
        using var lua = new LuaTestServer();
        using var engine = NewEngine();
        var op = new TestOperation();
        lua.Server.SetGlobal("op", op);
        lua.Eval("""
            log = {}
            function body()
              log[#log + 1] = 'start'
              coroutine.yield()
              log[#log + 1] = 'after frame'
              coroutine.yield(0.25)
              log[#log + 1] = 'after seconds'
              coroutine.yield(op)
              log[#log + 1] = 'after op'
              return 'done'
            end
            """);
        using var body = (LuaFunction)lua.Server.GetGlobal("body")!;
        var routine = new LuaRoutine(body);
        engine.Routines.Start(routine);
        string Log() => (string)lua.Eval("return table.concat(log, ',')")!;
        Assert.Equal("start", Log());
        engine.Step();
        Assert.Equal("start,after frame", Log());
        engine.Step();
        engine.Step();
        Assert.Equal("start,after frame", Log());
        engine.Step(); // 0.3 s of game time since the yield
        Assert.Equal("start,after frame,after seconds", Log());
        engine.Step();
        engine.Step();
        Assert.Equal("start,after frame,after seconds", Log());
        op.Finish();
        Assert.Equal("start,after frame,after seconds,after op", Log());
        Assert.True(routine.IsFinished);
        Assert.False(routine.Failed);
        Assert.Equal(new object?[] { "done" }, routine.LastValues);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    [Fact]
    public void An_error_in_the_coroutine_ends_the_routine_and_is_reported_with_its_traceback()
    {
        using var lua = new LuaTestServer();
        using var engine = NewEngine();
        lua.Eval("function body() coroutine.yield() local function deep() error('routine broke') end deep() end");
        using var body = (LuaFunction)lua.Server.GetGlobal("body")!;
        var routine = new LuaRoutine(body);
        engine.Routines.Start(routine);
        engine.Step();
        Assert.True(routine.Failed);
        var error = Assert.Single(lua.Errors);
        Assert.Contains("routine broke", error);
        Assert.Contains("deep", error);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_resumed_from_inside_itself_refuses_and_keeps_running()
    {
        using var lua = new LuaTestServer(LuaBindLists.BindCustom);
        LuaRoutine? routine = null;
        Fixtures.Hooks.OnRun = () => routine!.MoveNext();
        lua.Eval("steps = 0 function body() steps = steps + 1 Vorsk.Lua.Tests.Fixtures.Hooks.Run() coroutine.yield() steps = steps + 1 end");
        using var body = (LuaFunction)lua.Server.GetGlobal("body")!;
        routine = new LuaRoutine(body);
        Assert.True(routine.MoveNext());
        Assert.Contains(lua.LoggedOf(LogType.Error), m => m.Contains("cannot be resumed from inside itself"));
        Assert.False(routine.MoveNext());
        Assert.False(routine.Failed);
        Assert.Equal(2L, lua.Eval("return steps"));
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
        routine.SetResumeValues(1L, "two");
        Assert.False(routine.MoveNext());
        Assert.Equal(2L, lua.Eval("return got.n"));
        Assert.Equal("two", lua.Eval("return got[2]"));
    }
}
