
/*
 * Runs failing scripts in a fresh LuaTestServer and checks which text reaches the error function
 * and which reaches the engine log. EvalError hands back the reported text, and the first test
 * requires the same text among the Error-level messages that LoggedOf returns. Each test owns its
 * server through a using declaration, so no Lua state carries over between them.
 */
namespace Vorsk.Lua.Tests;

public class ErrorReporterTests
{
    [Fact]
    public void Error_is_logged_with_traceback_and_handed_to_the_error_function()
    {
        using var lua = new LuaTestServer();
        var error = lua.EvalError("local function inner() error('boom') end\nlocal function outer() inner() end\nouter()");
        Assert.Contains("boom", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("inner", error);
        Assert.Contains(lua.LoggedOf(LuaLogLevel.Error), m => m == error);
    }

    [Fact]
    public void Syntax_error_is_reported_and_the_state_stays_usable()
    {
        using var lua = new LuaTestServer();
        var error = lua.EvalError("this is not lua");
        Assert.Contains("syntax error", error);
        // A rejected chunk must leave the state able to run the next one; Lua integers arrive as
        // long, hence 3L.
        Assert.Equal(3L, lua.Eval("return 1 + 2"));
    }

    [Fact]
    public void Error_inside_the_error_function_is_logged_but_not_handed_back()
    {
        using var lua = new LuaTestServer();
        lua.Eval("function handler(e) error('handler failed') end");
        var handler = (LuaFunction)lua.Server.GetGlobal("handler")!;
        int calls = 0;
        // The error function itself fails here. A count of 1 shows that its own failure does not
        // call it a second time.
        lua.Server.ErrorFunction = e => { calls++; handler.Call(e); };
        Assert.False(lua.Server.DoString("error('first')"));
        Assert.Equal(1, calls);
        Assert.Contains(lua.LoggedOf(LuaLogLevel.Error), m => m.Contains("handler failed"));
    }

    [Fact]
    public void Non_string_error_values_are_reported_as_text()
    {
        using var lua = new LuaTestServer();
        // The error value is a table, so the text can only come from its __tostring metamethod.
        var error = lua.EvalError("error(setmetatable({}, { __tostring = function() return 'custom error' end }))");
        Assert.Contains("custom error", error);
    }

    [Fact]
    public void Print_writes_ordinary_messages_to_the_engine_log()
    {
        using var lua = new LuaTestServer();
        lua.Eval("print('hello', 42, nil, true)");
        Assert.Contains(lua.LoggedOf(LuaLogLevel.Info), m => m == "hello\t42\tnil\ttrue");
    }
}
