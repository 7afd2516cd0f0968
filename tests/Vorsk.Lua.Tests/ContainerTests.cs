namespace Vorsk.Lua.Tests;

/// <summary>Dictionaries, lists and in-place byte changes crossing between Lua tables and C#.</summary>
public class ContainerTests : IDisposable
{
    readonly LuaTestServer _lua = new(LuaBindLists.BindCustom);

    public void Dispose() => _lua.Dispose();

    object? Eval(string code) => _lua.Eval("local C = Vorsk.Lua.Tests.Fixtures.Containers " + code);

    string Error(string code) => _lua.EvalError("local C = Vorsk.Lua.Tests.Fixtures.Containers " + code);

    [Theory]
    [InlineData("return C.Join({ b = '2', a = '1' })", "a=1;b=2")]
    [InlineData("return C.Join({})", "")]
    [InlineData("return C.Total({ x = 4, y = 5 })", 9L)]
    [InlineData("return C.Lengths('one three one').three", 5L)]
    [InlineData("local n = 0 for k, v in pairs(C.Lengths('a bb ccc')) do n = n + v end return n", 6L)]
    [InlineData("local m = C.Fill({ kept = 'k' }) return m.kept .. m.added", "kyes")]
    [InlineData("return C.CountSet({ [3] = true, [7] = false, [9] = true })", 2L)]
    [InlineData("return C.Squares(4)[3]", 9L)]
    [InlineData("return C.Sum({ 1, 2, 3 })", 6L)]
    [InlineData("return C.Half(3)", 1.5)]
    [InlineData("return C.Half(nil) == nil", true)]
    [InlineData("return C.Initial('lua') .. C.Next('a')", "lb")]
    [InlineData("local w = C.Words('a b c') return #w .. w[3]", "3c")]
    public void Tables_become_dictionaries_and_lists_and_come_back_readable(string code, object expected) =>
        Assert.Equal(expected, Eval(code));

    [Theory]
    [InlineData("C.Join({ a = {} })", "table with a bad value at 'a'")]
    [InlineData("C.Join({ 'x' })", "table with a key 1: string keys expected")]
    [InlineData("C.Join(5)", "table of string keys to string expected, got integer")]
    [InlineData("C.Sum({ 1, 'x' })", "array table of integer expected")]
    [InlineData("C.Next('ab')", "string (one character) expected")]
    [InlineData("C.CountSet({ a = true })", "table with a key of type string: integer keys expected")]
    public void A_value_of_the_wrong_type_is_a_script_error_saying_what_is_wrong(string code, string message) =>
        Assert.Contains(message, Error(code));

    [Fact]
    public void Bytes_changed_in_place_come_back_as_extra_results()
    {
        Assert.Equal("cba", Eval("return C.Flip('abc')"));
        Assert.Equal("3 bcd", Eval("local n, data = C.Bump('abc') return n .. ' ' .. data"));
    }

    [Fact]
    public void Writing_a_static_property_without_a_setter_is_a_script_error()
    {
        Assert.Contains("cannot set 'Fixed' on Vorsk.Lua.Tests.Fixtures.Containers: the property has no setter", Error("C.Fixed = 8"));
        Assert.Equal(7L, Eval("return C.Fixed"));
        Assert.Equal(3L, Eval("C.Loose = 3 return C.Loose"));
        Assert.Equal(4L, Eval("C.NotAMember = 4 return C.NotAMember"));
    }

    [Fact]
    public void An_exception_reaches_the_script_as_its_message_and_the_log_entry_keeps_the_csharp_stack_trace()
    {
        var error = Error("C.Fail()");
        Assert.Contains("Containers.Fail: InvalidOperationException: deep failure", error);
        Assert.DoesNotContain(" at ", error);
        var entry = Assert.Single(_lua.Logged, l => l.Level == LuaLogLevel.Error && l.Message.Contains("deep failure"));
        Assert.Contains("Containers.Deep", entry.StackTrace);
    }

#if DEBUG
    [Fact]
    public void The_debug_stack_guard_fails_a_function_that_leaves_more_than_it_returns()
    {
        // Behind a wrapper the success flag counts as one more value on both sides.
        int flag = LuaStack.FlagCount;
        Assert.Contains($"stack guard: 'Containers.Leaky' returned {1 + flag} values but changed the stack by {2 + flag}", Error("C.Leaky()"));
        Assert.Equal(2L, Eval("return select('#', pcall(C.Leaky))"));
    }
#endif
}
