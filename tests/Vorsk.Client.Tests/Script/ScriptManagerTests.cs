/*
 * Covers ScriptManager's side of the bridge: calling functions of the application table by name,
 * handling Lua errors, starting and stopping, and garbage collection. Most tests load an
 * application through ScriptHost.LoadApp, call it through the manager, then compare either the
 * global calls list or the exact error log. CallFunction's return value says whether a function
 * was called, not whether it succeeded. Errors go to the log and, once an application table
 * exists, to the script's global handler.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;

namespace Vorsk.Client.Tests.Script;

public class ScriptManagerTests
{
    /// <summary>
    /// Most functions append a line to the global calls list, including the Lua type they saw, so
    /// that a wrong conversion shows up as well as a wrong value. Answer, Fail and the missing
    /// OnQuit serve the tests of results and errors.
    /// </summary>
    const string App = """
        calls = {}
        local app = {}
        function app.Start() calls[#calls + 1] = "Start" end
        function app.Update() calls[#calls + 1] = "Update" end
        function app.OnPause(p) calls[#calls + 1] = "OnPause " .. tostring(p) .. " " .. type(p) end
        function app.Two(a, b) calls[#calls + 1] = math.type(a) .. " " .. type(b) .. " " .. tostring(a) .. " " .. tostring(b) end
        function app.Text(s) calls[#calls + 1] = type(s) .. " " .. s end
        function app.Table(t) calls[#calls + 1] = "table " .. t.name end
        function app.Answer() return 42, "ignored" end
        function app.Fail() error("boom in Fail") end
        function app.OnAssetLoaded(id, ok) calls[#calls + 1] = "asset " .. math.type(id) .. " " .. id .. " " .. tostring(ok) end
        function app.OnDownloadAssetFailed(url) calls[#calls + 1] = "download " .. url end
        return app
        """;

    /// <summary>
    /// Joins the record into one string, so order and count are checked in a single comparison.
    /// </summary>
    static string Calls(ScriptHost host) => (string)host.Eval("return table.concat(calls, '|')")!;

    [Fact]
    public void Calls_by_name_pass_arguments_by_kind_and_report_whether_they_called()
    {
        using var host = new ScriptHost();
        host.LoadApp(App);
        var m = host.Manager;
        Assert.True(m.CallFunction("Start"));
        m.OnUpdate();
        Assert.True(m.CallFunction("OnPause", true));
        // The number must arrive as a Lua integer. As a float, math.type would report "float" and
        // the text would read 7.0.
        Assert.True(m.CallFunction("Two", 7, false));
        // The accented letter takes more than one byte in UTF-8, so a wrong encoding on the way in
        // or out would change the text.
        Assert.True(m.CallFunction("Text", "héllo"));
        using (var t = host.Lua.NewTable()!)
        {
            t.Set("name", "tbl");
            Assert.True(m.CallFunction("Table", t));
        }
        m.OnAssetLoaded(5, true);
        m.OnDownloadAssetFailed("Url = x Bundle Name = y");
        // Lua returns two values here and the first is kept. Lua integers come back as long, hence
        // 42L.
        Assert.True(m.CallFunction("Answer", out var answer));
        Assert.Equal(42L, answer);
        Assert.Equal("Start|Update|OnPause true boolean|integer boolean 7 false|string héllo|table tbl|asset integer 5 true|download Url = x Bundle Name = y",
            Calls(host));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_missing_function_is_logged_by_name_and_not_called()
    {
        using var host = new ScriptHost();
        // Update exists but is a number, which counts as not found in the same way as an absent
        // name.
        host.LoadApp("return { Update = 5 }");
        Assert.False(host.Manager.CallFunction("OnQuit"));
        Assert.False(host.Manager.CallFunction("Update", out var result));
        Assert.Null(result);
        // The per-frame update and the asset event skip a missing function silently. The exact
        // list below would otherwise contain further errors.
        host.Manager.OnUpdate();
        host.Manager.OnAssetLoaded(1, true);
        Assert.Equal(new[] { "ScriptManager : Function OnQuit Not Found!", "ScriptManager : Function Update Not Found!" }, host.Log.Errors);
    }

    [Fact]
    public void Without_an_application_table_calls_do_nothing_silently()
    {
        using var host = new ScriptHost();
        Assert.False(host.Manager.CallFunction("OnPause", true));
        Assert.False(host.Manager.CallFunction("OnQuit"));
        host.Manager.OnUpdate();
        // Messages are checked and not just errors, so the calls must leave no trace in the log at
        // all.
        Assert.Empty(host.Log.Messages);
    }

    /// <summary>
    /// The module either loads but returns a number, or raises an error while loading. Both must
    /// end in the same state, with no application table.
    /// </summary>
    [Theory]
    [InlineData("return 5")]
    [InlineData("error('app does not load')")]
    public void An_app_module_that_gives_no_table_is_reported_and_later_calls_do_nothing(string source)
    {
        using var host = new ScriptHost();
        host.LoadApp(source);
        Assert.Contains("ScriptManager: Load main.lua Error!", host.Log.Errors);
        Assert.Null(host.Manager.mLuaMainObj);
        Assert.False(host.Manager.CallFunction("Start"));
    }

    [Fact]
    public void A_missing_app_module_names_the_file_it_looked_for()
    {
        using var host = new ScriptHost();
        host.Manager.AddSearchPath(host.Scripts);
        host.Manager.InitLuaObj();
        // Two errors are expected: the loader names the file it searched for, and the manager then
        // reports that the application did not load.
        Assert.Contains("ScriptManager: Can't Find File app.lua!", host.Log.Errors);
        Assert.Contains("ScriptManager: Load main.lua Error!", host.Log.Errors);
    }

    [Fact]
    public void An_error_inside_a_called_function_is_logged_with_its_traceback_and_reaches_the_global_handler()
    {
        using var host = new ScriptHost();
        host.LoadApp(App + "\n");
        host.Eval("trackback = {} function __G__TRACKBACK__(msg) trackback[#trackback + 1] = msg end");
        // The result is true although the function fails, because it was found and called. The
        // overload with a result gives null in that case.
        Assert.True(host.Manager.CallFunction("Fail"));
        Assert.True(host.Manager.CallFunction("Fail", out var result));
        Assert.Null(result);
        var logged = host.Log.Errors.Where(e => e.Contains("boom in Fail")).ToList();
        Assert.Equal(2, logged.Count);
        Assert.All(logged, e => Assert.Contains("stack traceback:", e));
        // The handler receives the same text as the log, traceback included, and runs once per
        // failed call.
        Assert.Equal(logged[0], host.Eval("return trackback[1]"));
        Assert.Equal(2L, host.Eval("return #trackback"));
    }

    [Fact]
    public void Before_the_application_table_an_error_is_repeated_as_a_warning_only()
    {
        using var host = new ScriptHost();
        // The handler is defined, but no application table has been loaded, so it must not be
        // called and handled stays nil.
        host.Eval("function __G__TRACKBACK__(msg) handled = true end");
        Assert.False(host.Manager.DoString("error('early')"));
        Assert.Null(host.Global("handled"));
        var warning = host.Log.Entries.Single(e => e.Type == LogType.Warning);
        Assert.Contains("early", warning.Message);
        Assert.Contains("stack traceback:", warning.Message);
    }

    [Fact]
    public void Without_a_global_handler_errors_are_still_logged()
    {
        using var host = new ScriptHost();
        host.LoadApp(App);
        Assert.True(host.Manager.CallFunction("Fail"));
        Assert.Single(host.Log.Errors, e => e.Contains("boom in Fail"));
    }

    [Fact]
    public void An_error_in_the_global_handler_is_logged_and_not_handed_back_to_it()
    {
        using var host = new ScriptHost();
        host.LoadApp(App);
        // The handler counts its calls before it fails. If its own error were handed back to it,
        // the count would go past 1.
        host.Eval("count = 0 function __G__TRACKBACK__(msg) count = count + 1 error('handler broke') end");
        Assert.True(host.Manager.CallFunction("Fail"));
        Assert.Equal(1L, host.Eval("return count"));
        Assert.Contains(host.Log.Errors, e => e.Contains("handler broke"));
    }

    [Fact]
    public void Stop_closes_the_state_and_forgets_the_application_and_the_sources()
    {
        using var host = new ScriptHost();
        host.LoadApp(App);
        // The function and the server are fetched before Stop, since the manager drops its
        // references and they could not be checked afterwards.
        var update = host.Manager.mLuaUpdateFunc!;
        var oldServer = host.Lua;
        host.Manager.Stop();
        Assert.False(oldServer.IsOpen);
        Assert.False(update.IsValid);
        Assert.Null(host.Manager.mLuaMainObj);
        Assert.Null(host.Manager.mLuaUpdateFunc);
        Assert.Empty(host.Manager.mSearchPathList);
        Assert.Null(host.Manager.GetLuaState());
        Assert.False(host.Manager.CallFunction("Start"));
        // With no state and no function left, an update must simply return without throwing.
        host.Manager.OnUpdate();

        host.Manager.Start();
        Assert.NotSame(oldServer, host.Lua);
        // The global set by the old application is gone, so Start has opened a new state instead
        // of reusing the closed one.
        Assert.Null(host.Global("calls"));
    }

    [Fact]
    public void Collector_controls_and_memory()
    {
        using var host = new ScriptHost();
        // Twenty thousand small tables make the drop in memory large enough to show in GetMemory
        // once they are released and collected.
        host.Eval("junk = {} for i = 1, 20000 do junk[i] = {i} end");
        int before = host.Manager.GetMemory();
        host.Eval("junk = nil");
        host.Manager.RunGC(0);
        Assert.True(host.Manager.GetMemory() < before);
        host.Manager.RunGC(10);
        host.Manager.StopGC();
        Assert.Equal(false, host.Eval("return collectgarbage('isrunning')"));
    }

    [Fact]
    public void Init_reports_progress_in_steps_of_five_and_waits_a_frame_after_each()
    {
        using var host = new ScriptHost();
        // The host has already initialised its scripts without an engine, so the manager is
        // restarted to get a state whose initialisation can be watched frame by frame.
        host.Manager.Stop();
        host.Manager.Start();
        using var engine = StandardEngine.CreateHeadless();
        var progress = new List<int>();
        bool done = false;
        host.Manager.StartInitScript(progress.Add, () => done = true);
        int frames = 0;
        // The limit of 200 frames turns a routine that does not finish into a failed assertion
        // instead of an endless loop.
        while (!done && frames < 200)
        {
            engine.Step();
            frames++;
        }
        Assert.True(done);
        Assert.Equal(new[] { 0, 2 }, progress.Take(2));
        Assert.Equal(100, progress[^1]);
        // The first two reports and the final 100 are set aside. The rest must be multiples of
        // five in rising order.
        var middle = progress.Skip(2).SkipLast(1).ToList();
        Assert.All(middle, p => Assert.Equal(0, p % 5));
        Assert.Equal(middle.OrderBy(p => p), middle);
        // One frame passes per middle report, and the opening 0 and 2 cost none: reports of 0, 2,
        // 5, 10 and 100 would take two frames.
        Assert.Equal(middle.Count, frames);
        Assert.Equal("function", host.Eval("return type(VorskClient.ScriptManager.GetInstance)"));
    }
}
