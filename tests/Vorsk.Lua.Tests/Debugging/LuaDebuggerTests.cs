/*
 * Tests the debugger from end to end with three parties: a LuaDebugger, a DebuggedGame running a
 * script on its own thread, and a DapTestClient sending requests from the test's thread. Configure
 * performs the handshake, and the game calls its first frame only after that, so breakpoints set
 * in the callback already count in frame 1. A test then waits for a stopped event, inspects the
 * game through the static helpers, and lets it go on. A stop left unanswered would hold the game's
 * thread, and Join would fail after its timeout.
 */
using System.Text.Json.Nodes;
using Vorsk.Lua.Debugging;

namespace Vorsk.Lua.Tests.Debugging;

/// <summary>
/// Sessions of the debug adapter over a real socket against a script run frame by frame on its own main thread:
/// breakpoints, stepping, variables, evaluation, conditions and hit conditions, stops on errors, pause, and the
/// hook being there only while a client is attached.
/// </summary>
public sealed class LuaDebuggerTests
{
    // Line numbers matter: the tests set breakpoints on them.
    const string Script = """
        local total = 0
        local function add(a, b)
          local sum = a + b
          return sum
        end
        function frame(i)
          local doubled = i * 2
          total = add(total, doubled)
          local t = { name = "box", list = { 10, 20, 30 } }
          if fail and i == fail then error("boom at " .. i) end
          return total
        end
        """;

    /// <summary>
    /// Builds the arguments of setBreakpoints. The request replaces the file's whole set of
    /// breakpoints, so calling this with a path alone clears them.
    /// </summary>
    static JsonObject Source(string path, params JsonObject[] breakpoints) => new()
    {
        ["source"] = new JsonObject { ["path"] = path },
        ["breakpoints"] = new JsonArray(breakpoints),
    };

    /// <summary>
    /// Describes one breakpoint. A condition that is null is left out of the JSON instead of being
    /// sent as null.
    /// </summary>
    static JsonObject Line(int line, string? condition = null, string? hitCondition = null)
    {
        var b = new JsonObject { ["line"] = line };
        if (condition is not null) b["condition"] = condition;
        if (hitCondition is not null) b["hitCondition"] = hitCondition;
        return b;
    }

    /// <summary>
    /// Takes a new client through initialize, attach and configurationDone. The game's thread is
    /// held in WaitForConfiguration until the last of these, so beforeDone is the place to set
    /// breakpoints and error filters that must work from the first frame.
    /// </summary>
    static void Configure(DapTestClient client, Action? beforeDone = null)
    {
        var capabilities = client.Ask("initialize", new JsonObject { ["adapterID"] = "vorsk", ["linesStartAt1"] = true });
        Assert.True(capabilities["supportsConditionalBreakpoints"]!.GetValue<bool>());
        Assert.True(capabilities["supportsHitConditionalBreakpoints"]!.GetValue<bool>());
        client.WaitEvent("initialized");
        client.Ask("attach");
        beforeDone?.Invoke();
        client.Ask("configurationDone");
    }

    /// <summary>
    /// Returns the innermost frame of the stopped game. The tests ask again after each stop and do
    /// not reuse an old frame id, because ids and variable references belong to one stop. The
    /// thread id 1 is the one the threads request reports.
    /// </summary>
    static JsonObject TopFrame(DapTestClient client) =>
        (JsonObject)client.Ask("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!.AsArray()[0]!;

    /// <summary>
    /// Reads the children of a scope or table, keyed by name. Names may repeat, as when a Lua local
    /// shadows another, and ToDictionary would throw on that, so the last entry of each name is
    /// kept.
    /// </summary>
    static Dictionary<string, JsonObject> Variables(DapTestClient client, int reference) =>
        client.Ask("variables", new JsonObject { ["variablesReference"] = reference })["variables"]!.AsArray()
            .Select(v => (JsonObject)v!).GroupBy(v => v["name"]!.GetValue<string>()).ToDictionary(g => g.Key, g => g.Last());

    /// <summary>
    /// Finds a scope of the frame by its name and follows its reference to the variables. Single
    /// makes the test fail if the name is missing or appears twice.
    /// </summary>
    static Dictionary<string, JsonObject> Scope(DapTestClient client, int frameId, string name)
    {
        var scopes = client.Ask("scopes", new JsonObject { ["frameId"] = frameId })["scopes"]!.AsArray();
        var scope = scopes.Single(s => s!["name"]!.GetValue<string>() == name)!;
        return Variables(client, scope["variablesReference"]!.GetValue<int>());
    }

    /// <summary>
    /// Evaluates in the given frame and returns the result as display text, so numbers are compared
    /// as strings. A failing expression fails the test through Ask; use Send where the failure is
    /// the point.
    /// </summary>
    static string Evaluate(DapTestClient client, int frameId, string expression) =>
        client.Ask("evaluate", new JsonObject { ["expression"] = expression, ["frameId"] = frameId, ["context"] = "repl" })["result"]!.GetValue<string>();

    /// <summary>
    /// Returns the display text of a variable, in which a Lua string keeps its quotes: box reads as
    /// "box".
    /// </summary>
    static string Value(Dictionary<string, JsonObject> variables, string name) => variables[name]["value"]!.GetValue<string>();

    /// <summary>
    /// Walks through one whole session. The total adds up over the frames, so the value edited in
    /// frame 1 can be followed through frame 2 and into the final result.
    /// </summary>
    [Fact]
    public void A_session_hits_a_breakpoint_reads_variables_steps_evaluates_and_continues()
    {
        // These are disposed in reverse order: the client disconnects, the game's thread is
        // cancelled and joined, and the debugger goes last, so it outlives the thread that pumps
        // it.
        using var debugger = LuaDebugger.Start(0)!;
        using var game = new DebuggedGame(debugger, Script, frames: 3);
        using var client = new DapTestClient(debugger.Port);
        Configure(client, () =>
        {
            var set = client.Ask("setBreakpoints", Source(game.ScriptPath, Line(8)))["breakpoints"]!.AsArray();
            Assert.True(set[0]!["verified"]!.GetValue<bool>());
        });

        Assert.Equal("breakpoint", client.WaitEvent("stopped")["reason"]!.GetValue<string>());
        var threads = client.Ask("threads")["threads"]!.AsArray();
        Assert.Equal(1, threads[0]!["id"]!.GetValue<int>());
        var top = TopFrame(client);
        Assert.Equal(("frame", 8, game.ScriptPath), (top["name"]!.GetValue<string>(), top["line"]!.GetValue<int>(), top["source"]!["path"]!.GetValue<string>()));
        int frameId = top["id"]!.GetValue<int>();
        var locals = Scope(client, frameId, "Locals");
        Assert.Equal(("1", "2"), (Value(locals, "i"), Value(locals, "doubled")));
        var upvalues = Scope(client, frameId, "Upvalues");
        Assert.Equal("0", Value(upvalues, "total"));
        Assert.StartsWith("function: ", Value(upvalues, "add"));
        Assert.True(Scope(client, frameId, "Globals").ContainsKey("frame"));

        // Evaluation sees locals and upvalues, and an assignment to a local is written back before the line runs.
        Assert.Equal("10", Evaluate(client, frameId, "doubled * 5"));
        Evaluate(client, frameId, "doubled = 10");
        // Send is used because Ask would fail the test on the refusal expected here.
        var bad = client.Send("evaluate", new JsonObject { ["expression"] = "nosuch.field", ["frameId"] = frameId });
        Assert.False(bad["success"]!.GetValue<bool>());
        Assert.Contains("nosuch", bad["message"]!.GetValue<string>());

        client.Ask("next");
        Assert.Equal("step", client.WaitEvent("stopped")["reason"]!.GetValue<string>());
        top = TopFrame(client);
        Assert.Equal(9, top["line"]!.GetValue<int>());
        // total is 10 from the edited local and i is 1.
        Assert.Equal("11", Evaluate(client, top["id"]!.GetValue<int>(), "total + i"));

        client.Ask("next");
        client.WaitEvent("stopped");
        top = TopFrame(client);
        Assert.Equal(10, top["line"]!.GetValue<int>());
        var t = Scope(client, top["id"]!.GetValue<int>(), "Locals")["t"];
        Assert.Equal("table", t["type"]!.GetValue<string>());
        // A table is not sent with its contents. It carries a reference of its own, followed here
        // once for t and once more for the list inside it.
        var fields = Variables(client, t["variablesReference"]!.GetValue<int>());
        Assert.Equal("\"box\"", Value(fields, "name"));
        var list = Variables(client, fields["list"]["variablesReference"]!.GetValue<int>());
        Assert.Equal(new[] { "[1]", "[2]", "[3]" }, list.Keys);
        Assert.Equal("30", Value(list, "[3]"));

        client.Ask("continue");
        client.WaitEvent("stopped");
        Assert.Equal("4", Value(Scope(client, TopFrame(client)["id"]!.GetValue<int>(), "Locals"), "doubled"));
        client.Ask("stepIn");
        client.WaitEvent("stopped");
        top = TopFrame(client);
        Assert.Equal(("add", 3), (top["name"]!.GetValue<string>(), top["line"]!.GetValue<int>()));
        locals = Scope(client, top["id"]!.GetValue<int>(), "Locals");
        // The 10 is the total left by frame 1, which shows that the edited local was used by the
        // running code.
        Assert.Equal(("10", "4"), (Value(locals, "a"), Value(locals, "b")));
        client.Ask("stepOut");
        client.WaitEvent("stopped");
        top = TopFrame(client);
        Assert.Equal(("frame", 9), (top["name"]!.GetValue<string>(), top["line"]!.GetValue<int>()));

        client.Ask("setBreakpoints", Source(game.ScriptPath));
        client.Ask("continue");
        game.Join();
        Assert.Empty(game.Errors);
        // Frame 1 added the edited 10, frame 2 added 4 and frame 3 added 6, which gives 20.
        Assert.Equal(10L + 4 + 6, game.LastResult);
    }

    public static TheoryData<string?, string?, int[]> Conditions => new()
    {
        { "i == 3", null, new[] { 3 } },
        { null, "3", new[] { 3 } },
        { null, ">= 5", new[] { 5, 6 } },
        { null, "% 2", new[] { 2, 4, 6 } },
        { "i > 2", "2", new[] { 4 } },
        { "i % 3 == 0", "< 2", new[] { 3 } },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditions_and_hit_conditions_choose_the_stops(string? condition, string? hitCondition, int[] stopsAt)
    {
        using var debugger = LuaDebugger.Start(0)!;
        using var game = new DebuggedGame(debugger, Script, frames: 6);
        using var client = new DapTestClient(debugger.Port);
        Configure(client, () => client.Ask("setBreakpoints", Source(game.ScriptPath, Line(8, condition, hitCondition))));
        var seen = new List<int>();
        // Waits for as many stops as expected and records i at each, so a stop in the wrong frame
        // shows up in the comparison below.
        foreach (var _ in stopsAt)
        {
            client.WaitEvent("stopped");
            seen.Add(int.Parse(Evaluate(client, TopFrame(client)["id"]!.GetValue<int>(), "i")));
            client.Ask("continue");
        }
        game.Join();
        Assert.Equal(stopsAt, seen);
        // An additional stop would have been neither taken nor continued.
        Assert.False(client.HasEvent("stopped"));
    }

    [Fact]
    public void A_hit_condition_that_is_not_a_count_is_refused()
    {
        using var debugger = LuaDebugger.Start(0)!;
        using var game = new DebuggedGame(debugger, Script, frames: 2);
        using var client = new DapTestClient(debugger.Port);
        // Filled in by the callback, which Configure runs before it returns; the null only
        // satisfies the compiler until then.
        JsonObject answer = null!;
        Configure(client, () => answer = (JsonObject)client.Ask("setBreakpoints", Source(game.ScriptPath, Line(8, null, "often")))["breakpoints"]!.AsArray()[0]!);
        // No continue is sent: the refused breakpoint must not stop the game, so both frames run
        // through.
        game.Join();
        Assert.False(answer["verified"]!.GetValue<bool>());
        Assert.Contains("often", answer["message"]!.GetValue<string>());
        Assert.False(client.HasEvent("stopped"));
    }

    /// <summary>
    /// Runs the same failing script with the error filter on and off. Only the stop may differ; the
    /// reported error and the final result must be the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_uncaught_error_stops_where_it_was_raised_when_asked(bool stopOnErrors)
    {
        using var debugger = LuaDebugger.Start(0)!;
        using var game = new DebuggedGame(debugger, "fail = 2\n" + Script, frames: 3);
        using var client = new DapTestClient(debugger.Port);
        Configure(client, () => client.Ask("setExceptionBreakpoints", new JsonObject { ["filters"] = stopOnErrors ? new JsonArray("error") : new JsonArray() }));
        if (stopOnErrors)
        {
            var stopped = client.WaitEvent("stopped");
            Assert.Equal("exception", stopped["reason"]!.GetValue<string>());
            Assert.Contains("boom at 2", stopped["text"]!.GetValue<string>());
            var top = TopFrame(client);
            Assert.Equal(("frame", 11), (top["name"]!.GetValue<string>(), top["line"]!.GetValue<int>()));
            Assert.Equal("2", Value(Scope(client, top["id"]!.GetValue<int>(), "Locals"), "i"));
            client.Ask("continue");
        }
        game.Join();
        // The error goes on to the state's error reporting as it would without a debugger, and the game goes on.
        Assert.Single(game.Errors);
        Assert.Contains("boom at 2", game.Errors[0]);
        // Frame 2 adds its 4 before it fails, and frame 3 still runs: 2 + 4 + 6 = 12.
        Assert.Equal(12L, game.LastResult);
        Assert.False(client.HasEvent("stopped"));
    }

    /// <summary>
    /// The game runs without a practical limit on frames, so the pause cannot come too late. It
    /// ends only when the test sets the global release from the debugger and frame returns -1.
    /// </summary>
    [Fact]
    public void Pause_stops_the_game_at_the_next_line_of_Lua_without_a_breakpoint()
    {
        const string running = """
            function frame(i)
              local n = i * 2
              if release then return -1 end
              return n
            end
            """;
        using var debugger = LuaDebugger.Start(0)!;
        // The end value must be a long, since Lua integers arrive as long and a boxed int of -1
        // would not equal it.
        using var game = new DebuggedGame(debugger, running, frames: int.MaxValue, endsOn: -1L);
        using var client = new DapTestClient(debugger.Port);
        Configure(client);
        client.Ask("pause");
        Assert.Equal("pause", client.WaitEvent("stopped")["reason"]!.GetValue<string>());
        var top = TopFrame(client);
        Assert.Equal("frame", top["name"]!.GetValue<string>());
        // The name is neither a local nor an upvalue, so the assignment creates a global.
        // Depending on the line where the pause fell, this frame or the next one sees it.
        Evaluate(client, top["id"]!.GetValue<int>(), "release = true");
        client.Ask("continue");
        game.Join();
        Assert.Equal(-1L, game.LastResult);
    }

    [Fact]
    public void A_script_stuck_in_one_call_is_broken_by_the_watchdog_and_stops_as_an_error()
    {
        const string stuck = """
            function frame(i)
              local n = 0
              while true do n = n + 1 end
            end
            """;
        using var debugger = LuaDebugger.Start(0)!;
        using var game = new DebuggedGame(debugger, stuck, frames: 1, watchdogSeconds: 0.5);
        using var client = new DapTestClient(debugger.Port);
        Configure(client, () => client.Ask("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("error") }));
        var stopped = client.WaitEvent("stopped");
        Assert.Equal("exception", stopped["reason"]!.GetValue<string>());
        Assert.Contains("longer than", stopped["text"]!.GetValue<string>());
        var top = TopFrame(client);
        Assert.Equal(("frame", 3), (top["name"]!.GetValue<string>(), top["line"]!.GetValue<int>()));
        client.Ask("continue");
        game.Join();
    }

    /// <summary>
    /// The routine runs as a coroutine resumed once per frame beside frame(i). It yields three
    /// times and fails on the fourth resume, so ten frames leave room for all of it.
    /// </summary>
    [Fact]
    public void A_frame_routine_stops_at_its_breakpoint_steps_over_its_yield_and_its_error_stops_with_its_frame()
    {
        const string script = """
            function frame(i) return i end
            function routine()
              local step = 0
              while step < 3 do
                step = step + 1
                coroutine.yield()
              end
              error("routine failed at " .. step)
            end
            """;
        using var debugger = LuaDebugger.Start(0)!;
        using var game = new DebuggedGame(debugger, script, frames: 10);
        using var client = new DapTestClient(debugger.Port);
        Configure(client, () => client.Ask("setBreakpoints", Source(game.ScriptPath, Line(5))));

        client.WaitEvent("stopped");
        var top = TopFrame(client);
        Assert.Equal(5, top["line"]!.GetValue<int>());
        Assert.Equal("0", Value(Scope(client, top["id"]!.GetValue<int>(), "Locals"), "step"));
        client.Ask("next");
        client.WaitEvent("stopped");
        Assert.Equal(6, TopFrame(client)["line"]!.GetValue<int>());
        // Over the yield: the coroutine goes back to C# and goes on in the next frame.
        client.Ask("next");
        client.WaitEvent("stopped");
        top = TopFrame(client);
        Assert.Equal(4, top["line"]!.GetValue<int>());
        Assert.Equal("1", Evaluate(client, top["id"]!.GetValue<int>(), "step"));

        client.Ask("setBreakpoints", Source(game.ScriptPath));
        client.Ask("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("error") });
        client.Ask("continue");
        var stopped = client.WaitEvent("stopped");
        Assert.Equal("exception", stopped["reason"]!.GetValue<string>());
        Assert.Contains("routine failed at 3", stopped["text"]!.GetValue<string>());
        top = TopFrame(client);
        Assert.Equal(8, top["line"]!.GetValue<int>());
        // The coroutine is dead: its frame is still read, and evaluated on the main state.
        Assert.Equal("3", Value(Scope(client, top["id"]!.GetValue<int>(), "Locals"), "step"));
        Assert.Equal("30", Evaluate(client, top["id"]!.GetValue<int>(), "step * 10"));
        client.Ask("continue");
        game.Join();
        Assert.Single(game.Errors);
    }

    /// <summary>
    /// The script records in each frame whether a hook is set. Its top level runs before any client
    /// connects, so before must be false although the debugger has already started.
    /// </summary>
    [Fact]
    public void The_hook_is_on_only_while_a_client_is_attached()
    {
        const string recording = """
            before = debug.gethook() ~= nil
            hooked = ""
            function frame(i)
              hooked = hooked .. (debug.gethook() and "1" or "0")
              if i == 2 then
                hooked = hooked .. "!"
              end
              return i
            end
            """;
        using var debugger = LuaDebugger.Start(0)!;
        using var game = new DebuggedGame(debugger, recording, frames: 4, readAfterwards: new[] { "before", "hooked" });
        using var client = new DapTestClient(debugger.Port);
        Configure(client, () => client.Ask("setBreakpoints", Source(game.ScriptPath, Line(6))));
        client.WaitEvent("stopped");
        // Disconnecting takes the place of continue: it must release the stopped game as well as
        // remove the hook.
        client.Ask("disconnect", new JsonObject { ["terminateDebuggee"] = false });
        game.Join();
        Assert.Equal(false, game.Finally["before"]);
        // Frames 1 and 2 each record a 1, the stopped line then adds the mark once the client is
        // gone, and frames 3 and 4 record 0.
        Assert.Equal("11!00", game.Finally["hooked"]);
    }
}
