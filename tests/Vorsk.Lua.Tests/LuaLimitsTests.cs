/*
 * Checks the two limits a LuaServer puts on scripts: MemoryLimitBytes and WatchdogSeconds. Both
 * end a runaway script with a Lua error that the script can catch, so each test also looks at what
 * happens afterwards. The memory tests compare UsedBytes with the limit and with earlier readings.
 * The watchdog tests use a short time of 0.2 s and cover plain calls as well as a coroutine driven
 * by LuaRoutine.
 */
namespace Vorsk.Lua.Tests;

/// <summary>Scripts that allocate without end or never return.</summary>
public class LuaLimitsTests
{
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes; the log message asserted below names the same size, so change
    /// both together.
    /// </summary>
    const long Limit = 64L * 1024 * 1024;

    [Fact]
    public void An_allocation_past_the_memory_limit_fails_as_Lua_out_of_memory_and_is_logged()
    {
        using var lua = new LuaTestServer();
        lua.Server.MemoryLimitBytes = Limit;
        // Taken before the script runs, so that only the growth is judged and not what the test
        // process already used.
        long before = Environment.WorkingSet;

        // Appending the index makes each string distinct. At over 4096 bytes apiece, fewer than
        // 16,384 of them fill 64 MiB, so the loop cannot finish.
        Assert.False(lua.Server.DoString("""
            local t = {}
            for i = 1, 1e9 do t[i] = string.rep("x", 4096) .. i end
            """));
        long grown = Environment.WorkingSet - before;

        Assert.Contains(lua.LoggedOf(LuaLogLevel.Error), m => m.StartsWith("Lua: the memory limit of 64 MiB was reached"));
        Assert.True(lua.Server.UsedBytes <= Limit);
        // The working set covers the whole process, so 128 MiB of slack is added: growth has to
        // stay below 192 MiB.
        Assert.True(grown < Limit + 128L * 1024 * 1024, $"the working set grew by {grown / 1024 / 1024} MiB");

        // The error is the script's own: pcall sees it, and the state goes on once the garbage is gone.
        Assert.Equal("not enough memory", lua.Eval("""
            local ok, err = pcall(function() local t = {} for i = 1, 1e9 do t[i] = string.rep("y", 4096) .. i end end)
            collectgarbage()
            return err
            """));
        Assert.Equal(3L, lua.Eval("return 1 + 2"));
    }

    [Fact]
    public void A_state_under_the_limit_frees_what_it_allocated_before_the_allocator_took_over()
    {
        using var lua = new LuaTestServer();
        lua.Eval("big = {} for i = 1, 20000 do big[i] = string.rep('z', 100) .. i end");
        // The limit is set only now, after the strings exist, so blocks allocated earlier must be
        // counted and freed correctly.
        lua.Server.MemoryLimitBytes = Limit;
        long counted = lua.Server.UsedBytes;
        lua.Eval("big = nil collectgarbage() collectgarbage()");
        // The 20,000 strings hold over 2,000,000 bytes of text, so releasing them must lower the
        // count by more than 1 MiB.
        Assert.True(lua.Server.UsedBytes < counted - 1024 * 1024, $"{counted} then {lua.Server.UsedBytes}");
        // A count still above zero shows that freeing the earlier blocks did not take off more
        // than was counted.
        Assert.True(lua.Server.UsedBytes > 0);
    }

    [Fact]
    public void The_watchdog_breaks_an_endless_call_with_a_script_error_naming_the_function()
    {
        using var lua = new LuaTestServer();
        lua.Server.WatchdogSeconds = 0.2;
        lua.Eval("function spin() local n = 0 while true do n = n + 1 end end");

        var error = lua.EvalError("spin()");
        Assert.Contains("Lua call ran longer than 0.2 s, stopped in 'spin'", error);

        // A script that catches the error is broken again until the call returns to C#.
        var again = lua.EvalError("while true do pcall(spin) end");
        Assert.Contains("Lua call ran longer than 0.2 s", again);

        // The next call has its own time, and the hook is back to its usual pace.
        Assert.Equal(3L, lua.Eval("return 1 + 2"));
        // debug.gethook returns hook, mask and count, so the third result is the number of
        // instructions between hook calls.
        Assert.Equal(100_000L, lua.Eval("local _, _, count = debug.gethook() return count"));
    }

    [Fact]
    public void The_watchdog_also_breaks_a_routine_that_never_yields_again()
    {
        using var lua = new LuaTestServer();
        lua.Server.WatchdogSeconds = 0.2;
        lua.Eval("""
            function stuck()
              coroutine.yield()
              while true do end
            end
            """);
        using var body = (LuaFunction)lua.Server.GetGlobal("stuck")!;
        var routine = new LuaRoutine(body);
        // The first step runs up to the yield and succeeds; the second enters the endless loop and
        // is broken there.
        Assert.True(routine.MoveNext());
        Assert.False(routine.MoveNext());

        Assert.True(routine.IsFinished && routine.Failed);
        // The coroutine body is reported by chunk and line of definition, unlike spin above, which
        // appears by name.
        Assert.Contains(lua.Errors, e => e.Contains("Lua call ran longer than 0.2 s, stopped in 'function at test:1'"));
    }
}
