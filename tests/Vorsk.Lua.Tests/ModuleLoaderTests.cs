/*
 * Sets the server's ModuleLoader hook and runs require from Lua to see what the hook's answer
 * leads to. A returned chunk is compiled and run as the module, null hands the search on to Lua's
 * own searchers, and an exception or a bad chunk ends as a script error. Each test uses its own
 * server, so no loaded module carries over to another test.
 */
using System.Text;

namespace Vorsk.Lua.Tests;

public class ModuleLoaderTests
{
    [Fact]
    public void Require_asks_the_hook_and_caches_the_module()
    {
        using var lua = new LuaTestServer();
        var asked = new List<string>();
        lua.Server.ModuleLoader = name =>
        {
            asked.Add(name);
            // Lua calls a module's chunk with two arguments, the module name and the loader's
            // extra value. The module returns both so that the test can read them.
            return name == "game.util"
                ? new LuaChunk(Encoding.UTF8.GetBytes("local name, chunk = ... return { name = name, chunk = chunk, n = 7 }"), "game/util.lua")
                : null;
        };
        Assert.Equal(7L, lua.Eval("return require('game.util').n"));
        Assert.Equal("game.util", lua.Eval("return require('game.util').name"));
        Assert.Equal("game/util.lua", lua.Eval("return require('game.util').chunk"));
        // Three require calls led to one question, because Lua keeps the first result in
        // package.loaded.
        Assert.Equal(new[] { "game.util" }, asked);
    }

    [Fact]
    public void Hook_runs_before_the_file_searchers_and_a_miss_falls_through_to_them()
    {
        using var lua = new LuaTestServer();
        lua.Server.ModuleLoader = _ => null;
        var error = lua.EvalError("require('no.such.module')");
        Assert.Contains("no script 'no.such.module' in the script sources", error);
        Assert.Contains("no file", error); // Lua's own searchers still ran
        Assert.Equal(2L, lua.Eval("return #package.searchers >= 4 and 2 or 0"));
    }

    /// <summary>
    /// The first source fails while it is compiled, the second while it runs.
    /// </summary>
    [Theory]
    [InlineData("return {", "error loading module 'broken'")]
    [InlineData("error('module failed')", "module failed")]
    public void Broken_modules_raise_script_errors(string source, string expected)
    {
        using var lua = new LuaTestServer();
        lua.Server.ModuleLoader = _ => new LuaChunk(Encoding.UTF8.GetBytes(source), "broken.lua");
        Assert.Contains(expected, lua.EvalError("require('broken')"));
    }

    [Fact]
    public void A_throwing_hook_becomes_a_script_error()
    {
        using var lua = new LuaTestServer();
        lua.Server.ModuleLoader = _ => throw new IOException("disk on fire");
        Assert.Contains("disk on fire", lua.EvalError("require('x')"));
        // The state must still run code after the exception has passed through it.
        Assert.Equal(1L, lua.Eval("return 1"));
    }

    [Fact]
    public void Binary_chunks_are_refused_unless_allowed()
    {
        using var lua = new LuaTestServer();
        lua.Eval("dumped = string.dump(function() return 5 end)");
        // Taken as bytes because dumped bytecode is not text and would not survive decoding to a
        // string.
        var bytes = lua.Server.Globals.GetBytes("dumped")!;
        lua.Server.ModuleLoader = _ => new LuaChunk(bytes, "compiled.luac");
        Assert.Contains("attempt to load a binary chunk", lua.EvalError("require('compiled')"));
    }
}
