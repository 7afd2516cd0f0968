
/*
 * Checks how LuaFunction and LuaTable handles behave from creation to release. The first tests
 * call functions through BeginCall, Invoke and Call. The lifetime tests use a weak Lua table to
 * see whether a handle still keeps its value alive, and cover release by Dispose, by finalizer and
 * from another thread. The last ones cover a closed state, raw table access and calls made off the
 * main thread. Releases that do not happen on the main thread wait in a queue until Pump runs.
 */
namespace Vorsk.Lua.Tests;

public class HandleTests
{
    [Fact]
    public void Function_handle_calls_with_arguments_and_reads_results()
    {
        using var lua = new LuaTestServer();
        lua.Eval("function add(a, b) return a + b, math.type(a) end");
        using var add = (LuaFunction)lua.Server.GetGlobal("add")!;
        using (var call = add.BeginCall())
        {
            call.Push(2);
            call.Push(3.5);
            // Asks for two results, which are then read by position from 1: 2 + 3.5 is 5.5, and
            // math.type sees the 2 as an integer.
            Assert.True(call.Invoke(2));
            Assert.Equal(5.5, call.GetNumber(1));
            Assert.Equal("integer", call.GetString(2));
        }
        // Invoke returns boxed values, so 1 + 2 must come back as the long 3L and not as an int or
        // double.
        Assert.Equal(new object?[] { 3L, "integer" }, add.Invoke(1L, 2L));
    }

    [Fact]
    public void Calls_with_many_arguments_grow_the_stack()
    {
        using var lua = new LuaTestServer();
        lua.Eval("function count(...) return select('#', ...) end");
        using var count = (LuaFunction)lua.Server.GetGlobal("count")!;
        // The 200 values are boxed as long; select('#', ...) counts what arrived, so a dropped
        // argument would lower the result.
        var args = Enumerable.Range(0, 200).Select(i => (object?)(long)i).ToArray();
        Assert.Equal(new object?[] { 200L }, count.Invoke(args));
    }

    [Fact]
    public void Error_in_a_called_function_returns_false_and_is_reported()
    {
        using var lua = new LuaTestServer();
        lua.Eval("function bad(x) error('bad ' .. x) end");
        using var bad = (LuaFunction)lua.Server.GetGlobal("bad")!;
        Assert.False(bad.Call("input"));
        Assert.Contains(lua.Errors, e => e.Contains("bad input") && e.Contains("stack traceback"));
    }

    [Fact]
    public void Released_handles_free_their_reference_and_the_value_can_be_collected()
    {
        using var lua = new LuaTestServer();
        // Mode 'v' makes the values weak, so after this line only a C# handle can keep weak[1]
        // alive through a collection.
        lua.Eval("weak = setmetatable({}, { __mode = 'v' }) weak[1] = {}");
        var table = (LuaTable)lua.Eval("return weak[1]")!;
        lua.Server.Collect();
        Assert.Equal(1L, lua.Eval("return #weak"));
        // Dispose on the main thread frees the reference at once; no Pump is needed before the
        // next Collect.
        table.Dispose();
        Assert.False(table.IsValid);
        lua.Server.Collect();
        Assert.Equal(0L, lua.Eval("return #weak"));
    }

    [Fact]
    public void A_handle_dropped_without_dispose_is_released_through_the_main_thread_queue()
    {
        using var lua = new LuaTestServer();
        lua.Eval("weak = setmetatable({}, { __mode = 'v' }) weak[1] = {}");
        // The handle is created in a separate method so that no local of this one keeps it
        // reachable when the garbage collector runs.
        DropHandle(lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Order matters: the finalizer has only queued the release, Pump carries it out, and only
        // then can Collect free the table.
        lua.Server.Pump();
        lua.Server.Collect();
        Assert.Equal(0L, lua.Eval("return #weak"));
    }

    static void DropHandle(LuaTestServer lua) => _ = (LuaTable)lua.Eval("return weak[1]")!;

    [Fact]
    public void Dispose_from_another_thread_only_queues_the_release()
    {
        using var lua = new LuaTestServer();
        lua.Eval("weak = setmetatable({}, { __mode = 'v' }) weak[1] = {}");
        var table = (LuaTable)lua.Eval("return weak[1]")!;
        var worker = new Thread(table.Dispose);
        worker.Start();
        worker.Join();
        // Disposing off the main thread is allowed, so unlike a call from there it must not log an
        // error.
        Assert.Empty(lua.LoggedOf(LuaLogLevel.Error));
        lua.Server.Pump();
        lua.Server.Collect();
        Assert.Equal(0L, lua.Eval("return #weak"));
    }

    [Fact]
    public void Handles_are_invalid_once_the_state_is_closed()
    {
        // No using declaration, because the state is closed halfway through while the handles are
        // still held.
        var lua = new LuaTestServer();
        lua.Eval("function f() return 1 end t = { a = 1 }");
        var f = (LuaFunction)lua.Server.GetGlobal("f")!;
        var t = (LuaTable)lua.Server.GetGlobal("t")!;
        lua.Dispose();
        Assert.False(f.IsValid);
        Assert.False(t.IsValid);
        // On a closed state a call gives false and a read gives null instead of throwing, and the
        // later Dispose calls must be harmless too.
        Assert.False(f.Call());
        Assert.Null(t["a"]);
        f.Dispose();
        t.Dispose();
    }

    [Fact]
    public void Table_reads_and_writes_are_raw()
    {
        using var lua = new LuaTestServer();
        // Both metamethods raise an error, so an access that went through them would show up in
        // lua.Errors.
        lua.Eval("t = setmetatable({ real = 1 }, { __index = function() error('no metamethods please') end, __newindex = function() error('nope') end })");
        using var t = lua.Server.Globals.GetTable("t")!;
        Assert.Null(t["missing"]);
        t["added"] = "yes";
        t[1] = 10L;
        Assert.Equal("yes", lua.Eval("return rawget(t, 'added')"));
        Assert.Equal(1L, t.Length);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void Calls_from_another_thread_are_refused_and_logged()
    {
        using var lua = new LuaTestServer();
        lua.Eval("called = 0 function f() called = called + 1 end");
        using var f = (LuaFunction)lua.Server.GetGlobal("f")!;
        // Both start as true, so the false values asserted below can only come from the worker
        // thread.
        bool result = true, ran = true;
        var worker = new Thread(() => { result = f.Call(); ran = lua.Server.DoString("called = 100"); });
        worker.Start();
        worker.Join();
        Assert.False(result);
        Assert.False(ran);
        // Zero shows that neither the function nor the chunk ran: one would have left 1, the other
        // 100.
        Assert.Equal(0L, lua.Eval("return called"));
        Assert.Contains(lua.LoggedOf(LuaLogLevel.Error), m => m.Contains("main thread only"));
    }
}
