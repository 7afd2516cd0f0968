/*
 * Checks the values that JsonConverter.ParseJsonToLua hands to a script. Each test puts its text
 * in the Lua global s and evaluates a snippet through Run, which binds the converter to the local
 * P first. What the snippet returns is compared on the C# side, where Lua integers arrive as long.
 */
namespace Vorsk.Client.Tests.Script;

public class JsonToLuaTests
{
    static object? Run(ScriptHost host, string lua) => host.Eval("local P = VorskClient.JsonConverter.ParseJsonToLua\n" + lua);

    /// <summary>
    /// In the first case the null leaves a hole, and Lua may then report either 3 or 1 as the
    /// length, so both pass. A number written with a fraction or an exponent becomes a float: 1e2
    /// is one, 2 is an integer.
    /// </summary>
    [Theory]
    [InlineData("""[1,null,3]""", "local t = P(s) return #t == 3 or #t == 1, t[1], t[2] == nil, t[3]", new object[] { true, 1L, true, 3L })]
    [InlineData("""{"f":2.5,"i":2,"big":12345678901,"neg":-7,"e":1e2}""", "local t = P(s) return math.type(t.f), math.type(t.i), math.type(t.big), t.big, t.neg, math.type(t.e)",
        new object[] { "float", "integer", "integer", 12345678901L, -7L, "float" })]
    [InlineData("""{"s":"h\u00e9\n\"q\"","b":true,"n":null,"x":false}""", "local t = P(s) return t.s, t.b, t.n == nil, t.x, rawget(t, 'n') == nil",
        new object[] { "hé\n\"q\"", true, true, false, true })]
    [InlineData("""{"a":{"b":[{"c":[1,[2,{"d":"deep"}]]}]},"empty":{},"list":[]}""", "local t = P(s) return t.a.b[1].c[2][2].d, next(t.empty) == nil, #t.list",
        new object[] { "deep", true, 0L })]
    [InlineData("""  "just text" """, "return P(s)", new object[] { "just text" })]
    [InlineData("""42""", "return math.type(P(s)), P(s)", new object[] { "integer", 42L })]
    public void Json_becomes_lua_values(string json, string lua, object[] expected)
    {
        using var host = new ScriptHost();
        host.Lua.SetGlobal("s", json);
        var results = new List<object?>();
        for (int i = 0; i < expected.Length; i++)
        {
            // Picks one result per run: for i = 1, "return a, b" becomes "return select(2, a, b)".
            // The replacement hits every "return ", so a snippet may hold just one, at its end.
            var code = lua.Replace("return ", $"return select({i + 1}, ") + ")";
            results.Add(Run(host, code));
        }
        Assert.Equal(expected, results.ToArray());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1")]
    [InlineData("[1,2] [3]")]
    [InlineData("{\"a\":[1,2,}")]
    [InlineData("")]
    [InlineData("null")]
    public void Text_that_is_not_json_gives_nothing_and_leaves_nothing_behind(string json)
    {
        using var host = new ScriptHost();
        host.Lua.SetGlobal("s", json);
        // select('#') counts the returned values, which tells no value at all (0) from a single
        // nil (1).
        Assert.Equal(0L, Run(host, "return select('#', P(s))"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Deep_nesting_stays_within_the_lua_stack()
    {
        using var host = new ScriptHost();
        // Sixty open arrays exceed the 20 free stack slots that Lua guarantees a C function. The
        // 59 steps of the loop reach the innermost array, whose first element is the 1.
        host.Lua.SetGlobal("s", new string('[', 60) + "1" + new string(']', 60));
        Assert.Equal(1L, Run(host, "local t = P(s) for i = 1, 59 do t = t[1] end return t[1]"));
    }

    [Fact]
    public void A_non_string_argument_is_a_script_error()
    {
        using var host = new ScriptHost();
        // The extra parentheses cut pcall's results down to the first, the success flag.
        Assert.Equal(false, Run(host, "return (pcall(P, {}))"));
    }
}
