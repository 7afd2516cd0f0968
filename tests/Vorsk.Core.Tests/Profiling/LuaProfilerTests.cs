/*
 * Runs small Lua scripts under the profiler and checks its call counts, its inclusive and
 * exclusive times, its report, and how it copes when errors, tail calls, coroutines or a closed
 * state disturb the call stack. A typical test builds a ProfiledLua, starts the profiler on its
 * state, runs chunks, stops, and then reads the function profiles. Chunks run under the name
 * "prof", so At(n) finds the function defined on line n of a script, and moving a script line
 * changes what the assertions look at. Call times are compared with each other, not with fixed
 * values, so machine speed does not matter. The last two tests work through NativeCore handles
 * instead.
 */
using System.Text.RegularExpressions;

namespace Vorsk.Core.Tests.Profiling;

// One Lua state per process at a time: every test of the profiler runs in this class, one after another.
public sealed class LuaProfilerTests
{
    [Fact]
    public void Calls_are_counted_per_function_and_a_caller_holds_its_callees_time()
    {
        using var lua = new ProfiledLua();
        lua.Profiler.Start(lua.Server.State);
        lua.Run("""
            function f(x) for i = 1, 200 do x = x + 1 end return x end
            function g() local s = 0 for i = 1, 5 do s = s + f(i) end return s end
            function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
            for i = 1, 5 do f(i) end
            g()
            fib(10)
            """);
        lua.Profiler.Stop();

        var f = lua.At(1);
        var g = lua.At(2);
        var fib = lua.At(3);
        Assert.Equal(("f", 10L), (f.Name, f.Calls));
        Assert.Equal(("g", 1L), (g.Name, g.Calls));
        // fib(n) costs one call plus the calls of fib(n - 1) and fib(n - 2), with one call each
        // for n = 0 and n = 1: 3 for n = 2, 5 for n = 3, and 177 for n = 10.
        Assert.Equal(177, fib.Calls);
        Assert.Equal(1, lua.MainChunk.Calls);
        Assert.True(g.InclusiveTicks >= g.ExclusiveTicks);
        Assert.True(g.InclusiveTicks > 0);
        // A recursive function's inner calls are inside its outer ones: counted once, it cannot exceed its caller.
        Assert.True(fib.InclusiveTicks <= lua.MainChunk.InclusiveTicks);
        // The loop's direct calls to f also come off the main chunk's own time, so this is an
        // upper bound and not an equality.
        Assert.True(lua.MainChunk.ExclusiveTicks <= lua.MainChunk.InclusiveTicks - g.InclusiveTicks - fib.InclusiveTicks);
    }

    /// <summary>
    /// Lua reports a tail call as its own hook event and sends no return event for the frame it
    /// replaces. The profiler has to close that frame at the tail call; otherwise each down would
    /// leave an entry behind and later calls would be charged to the wrong caller.
    /// </summary>
    [Fact]
    public void A_tail_call_replaces_its_caller_and_the_stack_stays_in_step()
    {
        using var lua = new ProfiledLua();
        lua.Profiler.Start(lua.Server.State);
        lua.Run("""
            local function leaf() local x = 0 for i = 1, 500 do x = x + i end return x end
            function down(n) if n == 0 then return leaf() end return down(n - 1) end
            for i = 1, 3 do down(4) end
            function after() return 1 end
            after() after()
            """);
        lua.Profiler.Stop();

        // down(4) runs for n = 4, 3, 2, 1 and 0, which is 5 calls, and the loop repeats it 3
        // times. leaf is reached once per round. The two calls of after show that ordinary calls
        // are still matched afterwards.
        Assert.Equal(15, lua.At(2).Calls);
        Assert.Equal(3, lua.At(1).Calls);
        Assert.Equal(2, lua.At(4).Calls);
        var main = lua.MainChunk;
        // Every down and leaf ran as a child of the main chunk, one after another.
        Assert.True(main.InclusiveTicks >= lua.At(1).InclusiveTicks + lua.At(2).InclusiveTicks);
        Assert.True(main.ExclusiveTicks <= main.InclusiveTicks - lua.At(1).InclusiveTicks);
    }

    /// <summary>
    /// A function left by an error sends no return event, so the profiler must find out by itself
    /// that its frame is gone. Errors end in different places here: in pcall, in the host's
    /// DoString, and in a coroutine whose error wrap passes on to its caller.
    /// </summary>
    [Fact]
    public void Errors_inside_profiled_code_do_not_break_the_hook()
    {
        using var lua = new ProfiledLua();
        lua.Run("""
            function f() for i = 1, 100 do end end
            function bad(n) f() if n % 2 == 0 then error("boom") end return n end
            function g() for i = 1, 10 do pcall(bad, i) end end
            function viaCoroutine()
              local w = coroutine.wrap(function() f() error("in a coroutine") end)
              w()
            end
            """);
        lua.Profiler.Start(lua.Server.State);
        lua.Run("g()");
        lua.RunFailing("bad(2)");
        lua.Run("g()");
        lua.RunFailing("viaCoroutine()");
        lua.RunFailing("error('at the top')");
        lua.Run("g()");
        lua.Profiler.Stop();

        var g = lua.At(3);
        var pcall = lua.Named("pcall");
        Assert.Equal(3, g.Calls);
        Assert.Equal(31, lua.At(2).Calls);
        Assert.Equal(32, lua.At(1).Calls);
        Assert.Equal(30, pcall.Calls);
        Assert.Equal(1, lua.At(4).Calls);
        Assert.Equal(1, lua.At(5).Calls);
        // g's own time is its time less its pcalls', to the tick: the calls an error unwound were closed in place.
        Assert.Equal(g.InclusiveTicks - pcall.InclusiveTicks, g.ExclusiveTicks);
        Assert.DoesNotContain("Stopped early", lua.Profiler.BuildReport());
    }

    [Fact]
    public void A_suspended_coroutine_does_not_count_the_time_it_waits()
    {
        using var lua = new ProfiledLua();
        lua.Run("""
            function work() local x = 0 for i = 1, 2000 do x = x + i end return x end
            function body() for i = 1, 3 do work() coroutine.yield(i) end end
            function step(co) return coroutine.resume(co) end
            early = coroutine.create(body)
            step(early)
            """);
        lua.Profiler.Start(lua.Server.State);
        lua.Run("late = coroutine.create(body)");
        // late yields in the first three rounds, so it is suspended during three sleeps. If
        // waiting counted, about 45 ms would land in body's time and push it past the resumes that
        // contain it.
        for (int i = 0; i < 4; i++)
        {
            lua.Run("step(early) step(late)");
            Thread.Sleep(15);
        }
        lua.Profiler.Stop();

        // Under the profile early runs work for i = 2 and 3, and late for i = 1, 2 and 3, which
        // gives 5 calls each of work and yield. In the fourth round early is already dead;
        // resuming it only returns false but still counts as a call.
        var body = lua.At(2);
        var resume = lua.Named("resume");
        // "early" began before the profile and ends after two more rounds: its body call is not seen, what it calls is.
        Assert.Equal(5, lua.At(1).Calls);
        Assert.Equal(1, body.Calls);
        Assert.Equal(8, lua.At(3).Calls);
        Assert.Equal(8, resume.Calls);
        Assert.Equal(5, lua.Named("yield").Calls);
        // The coroutine only runs inside the resumes, and the resumes hold its time as their callee's.
        Assert.True(body.InclusiveTicks <= resume.InclusiveTicks);
        Assert.True(resume.ExclusiveTicks <= resume.InclusiveTicks - body.InclusiveTicks);
    }

    [Fact]
    public void Stop_removes_the_hook_and_keeps_what_was_gathered()
    {
        using var lua = new ProfiledLua();
        lua.Run("function f() return 1 end");
        lua.Profiler.Start(lua.Server.State);
        // debug.gethook gives the text "external hook" when the hook was set through the C API and
        // is not a Lua function.
        Assert.Equal("external hook", lua.Eval<string>("return debug.gethook()"));
        lua.Run("f() f()");
        lua.Profiler.Stop();
        double profiled = lua.Profiler.ProfileMilliseconds;
        lua.Run("f() f() f()");
        // Gives a clock that was still running time to move on, so the exact comparison below
        // would show it.
        Thread.Sleep(5);

        Assert.True(lua.Eval<bool>("return debug.gethook() == nil"));
        Assert.Equal(2, lua.At(1).Calls);
        Assert.Equal(profiled, lua.Profiler.ProfileMilliseconds);
        Assert.False(lua.Profiler.IsProfiling);
    }

    [Fact]
    public void Starting_on_a_new_state_after_a_restart_replaces_the_old_profile()
    {
        using var lua = new ProfiledLua();
        lua.Profiler.Start(lua.Server.State);
        lua.Run("function old() return 1 end old()");
        lua.Restart(); // closed while profiling: the old state is never touched again

        lua.Profiler.Start(lua.Server.State);
        lua.Run("""
            function new() return 2 end
            new() new()
            """);
        lua.Profiler.Stop();

        Assert.DoesNotContain(lua.Profiler.Functions, f => f.Name == "old");
        Assert.Equal(("new", 2L), (lua.At(1).Name, lua.At(1).Calls));
    }

    /// <summary>
    /// ProfiledLua hands the profiler a check for whether a state is still the server's open one.
    /// Stop has to end the profile without calling into the closed state, and the counts gathered
    /// from it must stay readable.
    /// </summary>
    [Fact]
    public void Stopping_after_the_state_was_closed_is_harmless()
    {
        using var lua = new ProfiledLua();
        lua.Profiler.Start(lua.Server.State);
        lua.Run("function f() return 1 end f()");
        lua.Restart();
        lua.Profiler.Stop();

        Assert.Equal(1, lua.At(1).Calls);
        Assert.True(lua.Eval<bool>("return debug.gethook() == nil"));
    }

    /// <summary>
    /// Start runs inside startProfile, with outer and the main chunk already on the Lua stack. The
    /// return from startProfile therefore has no recorded call, and it must not close or create an
    /// entry.
    /// </summary>
    [Fact]
    public void Starting_from_inside_Lua_ignores_the_returns_of_calls_that_began_before()
    {
        using var lua = new ProfiledLua();
        var profiler = lua.Profiler;
        LuaGlobalFunction.Set(lua.Server.State, "startProfile", () => profiler.Start(lua.Server.State));
        LuaGlobalFunction.Set(lua.Server.State, "stopProfile", profiler.Stop);
        lua.Run("""
            function f() return 1 end
            local function outer() startProfile() f() f() stopProfile() end
            outer()
            """);

        Assert.Equal(2, lua.At(1).Calls);
        Assert.DoesNotContain(profiler.Functions, fn => fn.Line == 2);
    }

    [Fact]
    public void Functions_seen_before_cost_no_managed_allocation()
    {
        using var lua = new ProfiledLua();
        lua.Run("""
            function f(x) return x end
            function loop(n) local t = {} for i = 1, n do f(i) math.max(i, 2) t[i % 8] = i end end
            """);
        lua.Profiler.Start(lua.Server.State);
        // This short run creates the entries for loop, f and math.max, so the measured run only
        // has to update them.
        lua.Run("loop(10)");

        // Counts this thread alone, which is enough because Lua and its hook run on the calling
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        lua.Run("loop(100000)");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        lua.Profiler.Stop();

        Assert.Equal(100010, lua.At(1).Calls);
        // Each turn calls f and math.max, hence 200 000 calls. The limit leaves room for running
        // the chunk itself, while even one 24-byte object per call would come to 4.8 MB.
        Assert.True(allocated < 16 * 1024, $"{allocated} bytes allocated for 200 000 profiled calls");
    }

    [Fact]
    public void The_report_lists_the_header_the_user_data_and_the_functions_by_exclusive_time()
    {
        using var lua = new ProfiledLua();
        var profiler = lua.Profiler;
        profiler.AddUserData("map", "1001");
        profiler.Start(lua.Server.State);
        lua.Run("""
            function heavy() local x = 0 for i = 1, 20000 do x = x + i end return x end
            function light() return 1 end
            heavy() light() light()
            """);
        profiler.Stop();
        // User data is accepted before Start and after Stop. Setting map again replaces its value
        // but keeps its place, so it is still listed ahead of build.
        profiler.AddUserData("build", "dev");
        profiler.AddUserData("map", "1002");

        var lines = profiler.BuildReport().Split('\n');
        Assert.Equal("Lua profile", lines[0]);
        Assert.Matches(@"^Profile time: \d+\.\d{3} ms$", lines[1]);
        Assert.Equal($"Functions: {profiler.Functions.Count}", lines[2]);
        Assert.Equal($"Calls: {profiler.Functions.Sum(f => f.Calls)}", lines[3]);
        Assert.Equal(["", "User data:", "  map: 1002", "  build: dev", ""], lines[4..9]);
        Assert.Matches(@"^\s+Calls\s+Inclusive ms\s+Exclusive ms\s+Function$", lines[9]);

        // Splitting leaves an empty string after a final line break, so empty lines are dropped
        // before matching.
        var rows = lines[10..].Where(l => l.Length > 0)
            .Select(l => Regex.Match(l, @"^\s*(\d+)\s+(\d+\.\d{3})\s+(\d+\.\d{3})\s+(.+)$"))
            .ToList();
        Assert.All(rows, r => Assert.True(r.Success));
        Assert.Equal(profiler.Functions.Count, rows.Count);
        // The times are read back with three decimals, so close ones can tie. Comparing only the
        // numbers accepts tied functions in either order.
        var exclusive = rows.Select(r => double.Parse(r.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(exclusive.OrderByDescending(x => x), exclusive);
        Assert.Contains(rows, r => r.Groups[4].Value == "light (prof:2)" && r.Groups[1].Value == "2");
        Assert.Contains(rows, r => r.Groups[4].Value == "heavy (prof:1)" && r.Groups[1].Value == "1");
    }

    /// <summary>
    /// A profile that was never started still saves its four header lines, without a user data
    /// section or a function table.
    /// </summary>
    [Fact]
    public void The_flat_entry_points_save_a_header_only_profile_and_replace_the_file()
    {
        using var folder = new TempDirectory();
        var path = Path.Combine(folder.Path, "profile_7.txt");
        nint p = NativeCore.LuaProfile_Create();

        NativeCore.LuaProfile_Save(p, path);
        Assert.Equal("Lua profile\nProfile time: 0.000 ms\nFunctions: 0\nCalls: 0\n", File.ReadAllText(path));
        Assert.Equal(0, NativeCore.LuaProfile_GetProfileTime(p));

        NativeCore.LuaProfile_AddUserData(p, "note", "second");
        NativeCore.LuaProfile_Save(p, path);
        Assert.EndsWith("User data:\n  note: second\n", File.ReadAllText(path));

        // A handle well past the one Create returned stands for an unknown profile: saving it
        // writes no file and its time reads as 0.
        nint unknown = p + 1000;
        NativeCore.LuaProfile_Save(unknown, Path.Combine(folder.Path, "none.txt"));
        Assert.False(File.Exists(Path.Combine(folder.Path, "none.txt")));
        Assert.Equal(0, NativeCore.LuaProfile_GetProfileTime(unknown));
    }

    /// <summary>
    /// Start gets only the raw state pointer here, with no open check from the caller. Restart
    /// closes that state before Stop, and the three calls must still reach the saved file.
    /// </summary>
    [Fact]
    public void The_flat_entry_points_profile_the_open_state_and_leave_a_closed_one_alone()
    {
        using var lua = new ProfiledLua();
        using var folder = new TempDirectory();
        nint p = NativeCore.LuaProfile_Create();
        NativeCore.LuaProfile_Start(p, lua.Server.State);
        lua.Run("function f() return 1 end f() f() f()");
        lua.Restart();
        NativeCore.LuaProfile_Stop(p);
        var path = Path.Combine(folder.Path, "profile.txt");
        NativeCore.LuaProfile_Save(p, path);

        Assert.Contains("         3", File.ReadAllLines(path).Single(l => l.EndsWith("f (prof:1)")));
        Assert.True(NativeCore.LuaProfile_GetProfileTime(p) >= 0);
    }
}
