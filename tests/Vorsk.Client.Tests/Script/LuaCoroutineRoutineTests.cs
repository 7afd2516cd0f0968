/*
 * Checks how a Lua function passed to StartRoutine runs as an engine routine. Start builds a
 * script host, a headless engine and an owner component, and defines the Lua function note, which
 * appends to a log table. A test starts a routine from Lua, advances frames with engine.Step and
 * reads the notes back through Log. Nested supplies C# routines for Lua to yield on and records
 * its own progress in a trace list.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using System.Collections;
using VorskClient;

namespace Vorsk.Client.Tests.Script;

public class LuaCoroutineRoutineTests
{
    sealed class Owner : Behaviour { }

    /// <summary>A C# routine that yields a frame, then a break with the given values (or runs out when null).</summary>
    static IEnumerator Nested(List<string> trace, object?[]? breakValues, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            trace.Add("nested frame " + i);
            yield return null;
        }
        // YieldBreak hands its values to the waiting Lua yield, and this enumerator isn't advanced
        // again. With null the method runs on to its last line and ends normally.
        if (breakValues is not null) yield return new EngineExtension.YieldBreak(breakValues);
        trace.Add("nested must not get here when broken");
    }

    /// <summary>
    /// The caller owns the host and the engine and disposes both; the nested using blocks close the
    /// engine before the host.
    /// </summary>
    static (ScriptHost Host, EngineLoop Engine, Owner Owner) Start()
    {
        var host = new ScriptHost();
        var engine = StandardEngine.CreateHeadless();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        host.Lua.SetGlobal("owner", owner);
        host.Eval("log = {} function note(s) log[#log + 1] = tostring(s) end");
        return (host, engine, owner);
    }

    static string Log(ScriptHost host) => (string)host.Eval("return table.concat(log, '|')")!;

    [Fact]
    public void A_coroutine_that_yields_nothing_is_resumed_on_the_next_frame()
    {
        var (host, engine, _) = Start();
        using (host)
        using (engine)
        {
            // Each note carries the frame count at which it ran, so the run 0, 1, 2 shows that
            // every yield costs one frame. Yielding nil acts like yielding nothing.
            host.Eval("""
                owner:StartRoutine(function()
                  note("a" .. Vorsk.Engine.Time.FrameCount)
                  coroutine.yield()
                  note("b" .. Vorsk.Engine.Time.FrameCount)
                  coroutine.yield(nil)
                  note("c" .. Vorsk.Engine.Time.FrameCount)
                end)
                """);
            engine.Step();
            engine.Step();
            engine.Step();
            Assert.Equal("a0|b1|c2", Log(host));
        }
    }

    [Fact]
    public void A_nested_routine_breaking_with_values_hands_them_to_the_yield_and_is_abandoned()
    {
        var (host, engine, _) = Start();
        using (host)
        using (engine)
        {
            var trace = new List<string>();
            host.Lua.SetGlobal("makeNested", null);
            // An iterator does nothing until it is first advanced, so the trace stays empty until
            // Lua yields this object.
            host.Lua.SetGlobal("nestedBreak", Nested(trace, new object?[] { 7L, "seven" }));
            host.Lua.SetGlobal("nestedRunOut", Nested(trace, null, frames: 2));
            host.Eval("""
                owner:StartRoutine(function()
                  local a, b = coroutine.yield(nestedBreak)
                  note(select('#', a, b) .. ":" .. tostring(a) .. "," .. tostring(b))
                  local c, d = coroutine.yield()
                  note("again " .. tostring(c) .. "," .. tostring(d))
                  local e = coroutine.yield(nestedRunOut)
                  note("after run-out " .. tostring(e))
                end)
                """);
            for (int i = 0; i < 8; i++) engine.Step();
            // The break values stay in place for the next plain yield, which returns 7 and "seven"
            // again. A nested routine that runs out clears them, so the last yield gives nil.
            Assert.Equal("2:7,seven|again 7,seven|after run-out nil", Log(host));
            // The first entry is from the routine that broke, the other three are from the one
            // that ran out. Had the broken one been resumed, the last text would appear twice.
            Assert.Equal(new[] { "nested frame 0", "nested frame 0", "nested frame 1", "nested must not get here when broken" }, trace);
        }
    }

    [Fact]
    public void A_number_resumes_next_frame_a_wait_object_waits_and_an_error_ends_the_routine_and_is_reported()
    {
        var (host, engine, owner) = Start();
        using (host)
        using (engine)
        {
            host.LoadApp("return {}");
            host.Eval("function __G__TRACKBACK__(m) handled = m end");
            // The yielded 5 is neither seconds nor frames: a single Step is enough to reach
            // "next".
            var routine = (Routine)host.Eval("""
                return owner:StartRoutine(function()
                  coroutine.yield(5)
                  note("next")
                  coroutine.yield(Vorsk.Engine.WaitForSeconds(0.05))
                  note("woke")
                  error("routine broke")
                end)
                """)!;
            engine.Step();
            Assert.Equal("next", Log(host));
            // The test doesn't count frames for the 0.05 second wait; it steps until the error
            // ends the routine. The two-second limit makes a routine that never ends fail the
            // assertion below instead of hanging the run.
            var until = DateTime.UtcNow.AddSeconds(2);
            while (routine.IsRunning && DateTime.UtcNow < until) engine.Step();
            Assert.False(routine.IsRunning);
            Assert.Equal("next|woke", Log(host));
            Assert.Contains("routine broke", (string)host.Global("handled")!);
            Assert.Contains(host.Log.Errors, e => e.Contains("routine broke") && e.Contains("stack traceback:"));
        }
    }

    [Fact]
    public void Destroying_the_owner_stops_the_routine()
    {
        var (host, engine, owner) = Start();
        using (host)
        using (engine)
        {
            host.Eval("owner:StartRoutine(function() while true do note('tick') coroutine.yield() end end)");
            engine.Step();
            EngineObject.Destroy(owner.SceneObject);
            // Two frames let the destruction take effect before the ticks are counted. The Lua
            // loop never ends by itself, so an unchanged count after one more frame means that the
            // routine was stopped.
            engine.Step();
            engine.Step();
            long ticks = (long)host.Eval("return #log")!;
            engine.Step();
            Assert.Equal(ticks, (long)host.Eval("return #log")!);
        }
    }

    [Fact]
    public void Routines_that_start_routines_before_their_first_yield_stop_at_a_fixed_depth_with_a_script_error()
    {
        var (host, engine, _) = Start();
        using (host)
        using (engine)
        {
            // Each level starts the next before its own first yield, so the starts pile up inside
            // one another. The 10000 ends the recursion should no limit stop it.
            host.Eval("""
                deepest, finished = 0, 0
                local function nest(n)
                  return function()
                    deepest = math.max(deepest, n)
                    if n < 10000 then owner:StartRoutine(nest(n + 1)) end
                    coroutine.yield()
                    finished = finished + 1
                  end
                end
                owner:StartRoutine(nest(1))
                """);
            engine.Step();
            engine.Step();
            Assert.Equal((long)RoutineRunner.MaxNestedStarts, host.Eval("return deepest"));
            // The start that goes too deep raises its error in the deepest running routine, which
            // never reaches its last line. With a limit of 3, levels 1 to 3 would run and levels 1
            // and 2 finish.
            Assert.Equal((long)RoutineRunner.MaxNestedStarts - 1, host.Eval("return finished"));
            Assert.Contains(host.Log.Errors, e => e.Contains("nested more than " + RoutineRunner.MaxNestedStarts + " deep"));
        }
    }
}
