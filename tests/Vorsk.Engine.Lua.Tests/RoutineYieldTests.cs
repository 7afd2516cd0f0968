/*
 * Follows one Lua coroutine through the engine's routine runner and checks after every step how
 * far it has come. The Lua body appends a word to the global table log after each yield, and the
 * local function Log joins those words for comparison. The order matters: each assertion relies on
 * the number of steps taken before it.
 */
using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace Vorsk.Engine.Lua.Tests;

/// <summary>Lua coroutines run by the engine's routine runner: plain values wait a frame, wait objects wait for real.</summary>
public class RoutineYieldTests
{
    sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Lets the test choose the moment at which the operation completes.
        /// </summary>
        public void Finish() => Complete();
    }

    [Fact]
    public void Plain_values_resume_next_frame_and_waits_come_from_wait_objects()
    {
        using var lua = new EngineLuaTestServer();
        using var engine = Vorsk.Engine.Hosting.StandardEngine.CreateHeadless();
        Time.FixedStep = 0.1f;
        var op = new TestOperation();
        lua.Server.SetGlobal("op", op);
        lua.Eval("""
            log = {}
            function body()
              log[#log + 1] = 'start'
              coroutine.yield()
              log[#log + 1] = 'after frame'
              coroutine.yield(5)
              log[#log + 1] = 'after number'
              coroutine.yield(Vorsk.Engine.WaitForSeconds(0.25))
              log[#log + 1] = 'after seconds'
              coroutine.yield(op)
              log[#log + 1] = 'after op'
              return 'done'
            end
            """);
        // Declared after the server and the engine, so it is disposed before both.
        using var body = (LuaFunction)lua.Server.GetGlobal("body")!;
        var routine = new LuaRoutine(body);
        // Start runs the body up to its first yield at once, so 'start' is logged before any step.
        engine.Routines.Start(routine);
        string Log() => (string)lua.Eval("return table.concat(log, ',')")!;
        Assert.Equal("start", Log());
        engine.Step();
        Assert.Equal("start,after frame", Log());
        engine.Step();
        Assert.Equal("start,after frame,after number", Log());
        engine.Step();
        Assert.Equal("start,after frame,after number", Log());
        // The wait began in the step that logged 'after number', so the step just taken is already
        // the first that counts towards it.
        int steps = 1;
        // The limit of 10 ends the loop if the routine never resumes.
        while (Log() == "start,after frame,after number" && steps < 10) { engine.Step(); steps++; }
        Assert.Equal("start,after frame,after number,after seconds", Log());
        Assert.InRange(steps, 3, 4); // 0.25 s of game time at 0.1 s a frame
        engine.Step();
        engine.Step();
        Assert.Equal("start,after frame,after number,after seconds", Log());
        // Completing the operation resumes the routine at once; no step follows before the check.
        op.Finish();
        Assert.Equal("start,after frame,after number,after seconds,after op", Log());
        Assert.True(routine.IsFinished);
        Assert.False(routine.Failed);
        Assert.Equal(0, engine.Routines.RunningCount);
        Time.FixedStep = null;
    }
}
