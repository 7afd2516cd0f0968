/*
 * Runs short Lua scripts against C# fixture classes and checks how calls, properties, values,
 * errors and object lifetimes cross between the two languages. Eval returns a script's result as a
 * C# value and Error returns the message of a script that must fail; both put Prelude in front of
 * the code. The tests share the server in _lua, made anew for each test, and globals set by one
 * script stay visible to later ones in the same test. Tests that need registrations of their own
 * close that server first and open another.
 */
using Vorsk.Lua.Tests.Fixtures;

namespace Vorsk.Lua.Tests;

/// <summary>Classes registered by the generated bind list of this assembly, used from Lua the way scripts use them.</summary>
public class BindingTests : IDisposable
{
    const string Prelude = "local F = Vorsk.Lua.Tests.Fixtures local O = F.Overloads ";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so globals, live objects and
    /// recorded errors do not pass from one test to another.
    /// </summary>
    readonly LuaTestServer _lua = new(LuaBindLists.BindCustom);

    public void Dispose() => _lua.Dispose();

    object? Eval(string code) => _lua.Eval(Prelude + code);

    string Error(string code) => _lua.EvalError(Prelude + code);

    /// <summary>
    /// With one argument the Lua subtype decides: 2.0 is a float and picks double although its
    /// value is whole. With two arguments the same 2.0 is accepted as an int. A Dog matches the
    /// overload for its base class.
    /// </summary>
    [Theory]
    [InlineData("O.Describe(1)", "int")]
    [InlineData("O.Describe(2.5)", "double")]
    [InlineData("O.Describe(2.0)", "double")]
    [InlineData("O.Describe('s')", "string")]
    [InlineData("O.Describe(true)", "bool")]
    [InlineData("O.Describe(F.Dog('rex'))", "animal")]
    [InlineData("O.Describe(1, 2)", "int,int")]
    [InlineData("O.Describe(1, 2.0)", "int,int")]
    public void Overloads_are_chosen_by_argument_count_and_lua_type(string call, string expected) =>
        Assert.Equal(expected, Eval("return " + call));

    /// <summary>
    /// Covers both ways to miss: an argument type that no one-argument overload takes, and an
    /// argument count that none has.
    /// </summary>
    [Fact]
    public void No_matching_overload_is_a_script_error()
    {
        Assert.Contains("No matched override function to call 'Overloads.Describe'", Error("O.Describe({})"));
        Assert.Contains("No matched override function to call 'Overloads.Describe'", Error("O.Describe(1, 2, 3)"));
    }

    /// <summary>
    /// The return value comes first and the out or ref values follow in order. TryParse('12')
    /// therefore gives true and 12, a failed parse still gives its out value 0, and Swap(1, 2)
    /// gives 2 and 1.
    /// </summary>
    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        Assert.Equal("true 12", Eval("local ok, v = O.TryParse('12') return tostring(ok) .. ' ' .. v"));
        Assert.Equal("false 0", Eval("local ok, v = O.TryParse('x') return tostring(ok) .. ' ' .. v"));
        Assert.Equal("2 1", Eval("local a, b = O.Swap(1, 2) return a .. ' ' .. b"));
    }

    /// <summary>
    /// A nil in the middle counts as left out, so Optional(1, nil, 'y') keeps the default 10 and
    /// still sets the third parameter.
    /// </summary>
    [Theory]
    [InlineData("O.Optional(1)", "1,10,x")]
    [InlineData("O.Optional(1, 2)", "1,2,x")]
    [InlineData("O.Optional(1, nil, 'y')", "1,10,y")]
    [InlineData("O.Optional(1, 3, 'z')", "1,3,z")]
    public void Optional_parameters_take_their_defaults(string call, string expected) =>
        Assert.Equal(expected, Eval("return " + call));

    // The error of a bound call names the script line that made it, as Lua's own error(msg, 2) would, whether the
    // call was a function, a property set going through __newindex (own or inherited), or made inside a coroutine.
    [Theory]
    [InlineData("O.Half(4.5)", "bad argument #1 to 'Overloads.Half'")]
    [InlineData("local p = F.Probe() p.Value = 'seven'", "bad argument #1 to 'Probe.Value'")]
    [InlineData("local p = F.Probe() p.Nope = 1", "cannot set 'Nope' on")]
    [InlineData("local d = F.Dog('rex') d.Name = {}", "bad argument #1 to 'Animal.Name'")]
    [InlineData("local d = F.Dog('rex') d:Fetch('x')", "bad argument #1 to 'Dog.Fetch'")]
    [InlineData("F.Containers.Fail()", "Containers.Fail: InvalidOperationException: deep failure")]
    [InlineData("local d = F.Dog('rex') local t = d.Temper", "Animal.Temper: InvalidOperationException: bad temper")]
    public void A_bound_call_error_names_the_script_line(string call, string message)
    {
        string direct = Error("local before = 1\n" + call);
        Assert.Contains("test:2: " + message, direct);
        string inCoroutine = Error("local co = coroutine.create(function()\n" + call + "\nend)\nlocal ok, e = coroutine.resume(co)\nerror(e, 0)");
        Assert.Contains("test:2: " + message, inCoroutine);
        // The parentheses around pcall cut its results down to the first, the success flag.
        Assert.Equal(false, Eval("return (pcall(function()\n" + call + "\nend))"));
    }

    // Objects find their methods in a table; a key that is no method is looked up among the properties of the
    // object being indexed, which is found in the calling function however the script holds it.
    [Theory]
    [InlineData("local d = F.Dog('rex') return d.Name")]
    [InlineData("return F.Dog('rex').Name")]
    [InlineData("local d = F.Dog('rex') return (function() return d.Name end)()")]
    [InlineData("local d = F.Dog('rex') return coroutine.wrap(function() return d.Name end)()")]
    [InlineData("local t = { d = F.Dog('rex') } return t.d.Name")]
    [InlineData("local d, k = F.Dog('rex'), 'Name' return d[k]")]
    [InlineData("local d = F.Dog('rex') d = d.Name return d")]
    [InlineData("dog = F.Dog('rex') return dog.Name")]
    [InlineData("local d = F.Dog('rex') return d.Fetch and d.Name")]
    [InlineData("local w = setmetatable({}, { __index = F.Dog('rex') }) return w.Name")]
    [InlineData("local w = setmetatable({}, { __index = setmetatable({}, { __index = F.Dog('rex') }) }) return w.Name")]
    public void Properties_read_wherever_the_script_holds_the_object(string code) => Assert.Equal("rex", Eval(code));

    /// <summary>
    /// Reading is lenient where assignment is not: unknown names, keys that are not strings, and an
    /// instance property asked of the class itself give nil instead of an error.
    /// </summary>
    [Theory]
    [InlineData("return F.Dog('rex').Nope")]
    [InlineData("return F.Dog('rex')[1]")]
    [InlineData("return F.Dog('rex')[F.Dog]")]
    [InlineData("return F.Dog.Name")]
    [InlineData("return F.Dog.Nope")]
    public void Unknown_members_read_as_nil(string code) => Assert.Null(Eval(code));

    [Fact]
    public void Properties_with_one_accessor()
    {
        // p is a global on purpose, because the scripts below go on using the same object.
        Eval("p = F.Probe() p.WriteOnly = 'written'");
        // A property without a getter reads as nil, just like an unknown name.
        Assert.Null(Eval("return p.WriteOnly"));
        Assert.Equal("fixed", Eval("return p.ReadOnly"));
        // Assigning to a property without a setter fails with the same wording as assigning to a
        // name that does not exist.
        Assert.Contains("cannot set 'ReadOnly'", Error("p.ReadOnly = 'x'"));
        Assert.Contains("cannot set 'Nope'", Error("p.Nope = 1"));
        // Identity hands the Probe itself back to C#, where the value stored by the write-only
        // property can be inspected.
        Assert.Equal("written", Eval("return O.Identity(p)").As<Probe>().LastWritten);
        // Lua integers arrive in C# as long and floats as double, so the expected values have to
        // be 7L and 0.5.
        Assert.Equal(7L, Eval("p.Value = 7 return p.Value"));
        Assert.Equal(0.5, Eval("p.Ratio = 0.5 return p.Ratio"));
        Assert.Equal(3L, Eval("p.Counter = 3 return p.Counter"));
        Assert.Equal("probe", Eval("return p.Label"));
        Assert.Contains("cannot set 'Label'", Error("p.Label = 'x'"));
        Assert.Equal(42L, Eval("return F.Probe.Answer"));
        Assert.Contains("bad argument #1 to 'Probe.Value' (integer expected, got string)", Error("p.Value = 'seven'"));
    }

    [Fact]
    public void Derived_objects_answer_base_members_and_static_properties_are_read_only()
    {
        // Fetch belongs to Dog while Name is inherited from Animal. The text is assembled before
        // Name is assigned, so it holds "rex" first and "REX" only at the end.
        Assert.Equal("rex fetched 2|woof|rex|REX", Eval("local d = F.Dog('rex') local s = d:Fetch(2) .. '|' .. d:Speak() .. '|' .. d.Name d.Name = 'REX' return s .. '|' .. d.Name"));
        Assert.Null(Eval("return F.Animal('cat').Fetch"));
        Assert.Equal("...", Eval("return F.Animal('cat'):Speak()"));
        Assert.True((long)Eval("return F.Animal.Created")! > 0);
        // A method taken from the class table needs the object as its first argument, which is
        // what the colon form passes by itself.
        Assert.Equal("rex fetched 1", Eval("local d = F.Dog('rex') return F.Dog.Fetch(d, 1)"));
        Assert.Equal(3L, Eval("return F.Plain().Number"));
        // The self argument is checked too: a base object is refused where the method needs the
        // derived class.
        Assert.Contains("calling 'Dog.Fetch' on bad self (Dog expected, got Animal)", Error("F.Dog.Fetch(F.Animal('cat'), 1)"));
    }

    [Fact]
    public void Extension_methods_and_raw_functions_appear_on_the_extended_type()
    {
        Assert.Equal("REX!", Eval("return F.Dog('rex'):Shout()"));
        Assert.Equal("CAT?", Eval("return F.Animal('cat'):Shout('?')"));
        Assert.Equal(6.0, Eval("return F.Dog('rex'):Sum(1, 2, 3)"));
        // The number in the message leaves out the object before the colon, so 'x' is argument 2.
        Assert.Contains("Sum: argument 2 is not a number", Error("F.Dog('rex'):Sum(1, 'x')"));
        // The class that declares the extensions gets no name of its own in Lua; its methods show
        // up on the extended type instead.
        Assert.Null(Eval("return F.AnimalExtensions"));
    }

    [Fact]
    public void Extension_methods_work_on_objects_of_a_type_that_is_not_registered_itself()
    {
        // The shared server is closed before another is opened. xUnit calls Dispose on it again
        // after the test, so LuaTestServer has to accept a second call.
        _lua.Dispose();
        using var lua = new LuaTestServer();
        lua.Server.Register(LuaBindLists.BindCustom.Bindings.Single(b => b.LuaName.EndsWith("AnimalExtensions")));
        // Only the extensions were registered, so this object's own class has no binding and Shout
        // must be found through the object's type.
        lua.Server.SetGlobal("cat", new Animal("cat"));
        Assert.Equal("CAT!", lua.Eval("return cat:Shout()"));
    }

    /// <summary>
    /// A raw function decides its own results, here the two arguments in reverse order, and a
    /// failure inside it still surfaces as a script error.
    /// </summary>
    [Fact]
    public void Raw_functions_return_their_own_results_and_fail_with_their_message()
    {
        Assert.Equal("b a", Eval("local x, y = O.RawPair('a', 'b') return x .. ' ' .. y"));
        Assert.Contains("No matched override function to call", Error("O.RawPair('a')"));
    }

    /// <summary>
    /// Enumeration values are plain integers in Lua: Dark reads as 5, is accepted back as an
    /// argument, and Next returns 6.
    /// </summary>
    [Fact]
    public void Enumerations_are_readable_by_member_name_and_cross_as_integers()
    {
        Assert.Equal(5L, Eval("return F.Shade.Dark"));
        Assert.Equal(6L, Eval("return O.Next(F.Shade.Dark)"));
    }

    [Fact]
    public void Global_classes_keep_their_bare_names_and_hidden_members_stay_out()
    {
        Assert.Equal("hello from the global namespace", Eval("return GlobalProbe.Hello()"));
        Assert.Null(Eval("return O.Hidden"));
    }

    [Fact]
    public void Objects_keep_their_identity_and_are_released_when_lua_collects_them()
    {
        // rawequal ignores metamethods, so this holds only if the same Lua object stands for the
        // C# object each time it crosses.
        Assert.Equal(true, Eval("local p = F.Probe() return rawequal(p:Self(), p) and rawequal(O.Identity(p), p)"));
        var probe = new Probe();
        _lua.Server.SetGlobal("a", probe);
        _lua.Server.SetGlobal("b", probe);
        Assert.Equal(true, Eval("return rawequal(a, b)"));
        Assert.Same(probe, _lua.Server.GetGlobal("a"));

        // Drops both references to probe and creates a hundred short-lived objects, so that
        // nothing in Lua keeps a C# object alive.
        Eval("a = nil b = nil for i = 1, 100 do F.Probe():Fresh() end");
        // Lua frees an object with a finalizer in a later cycle than the one that finalizes it, so
        // one collection may not be enough.
        _lua.Server.Collect();
        _lua.Server.Collect();
        // The count covers objects held for Lua: probe is still referenced from C# here and yet no
        // longer counts.
        Assert.Equal(0, _lua.Server.LiveObjectCount);
        // An object that has been released can be passed to Lua again and still comes back as the
        // same instance.
        _lua.Server.SetGlobal("again", probe);
        Assert.Same(probe, _lua.Server.GetGlobal("again"));
    }

    [Fact]
    public void Numbers_cross_as_integers_or_floats_by_the_csharp_type()
    {
        Assert.Equal("integer", Eval("return math.type(O.Half(4))"));
        // A float with a whole value is accepted for an integer parameter, so 4.0 gives 2, while
        // 4.5 is refused below.
        Assert.Equal(2L, Eval("return O.Half(4.0)"));
        Assert.Equal("float", Eval("return math.type(O.AddThree(1, 2, 3))"));
        Assert.Equal(6.0, Eval("return O.AddThree(1, 2, 3)"));
        Assert.Equal("float", Eval("return math.type(O.Single(1))"));
        // A double has 53 bits of precision and could not hold this value, so the match shows that
        // long values do not pass through a float.
        Assert.Equal(long.MaxValue - 1, Eval("return O.Long(math.maxinteger - 1)"));
        Assert.Contains("bad argument #1 to 'Overloads.Half' (integer expected, got number)", Error("O.Half(4.5)"));
        // The argument is an integer but too large for the parameter, so the message names
        // "integer" as both the expected and the received type.
        Assert.Contains("bad argument #1 to 'Overloads.Half' (integer expected, got integer)", Error("O.Half(math.maxinteger)"));
    }

    /// <summary>
    /// The doubled backslash leaves the escape for Lua to read. The # operator counts bytes, so
    /// 'a\0b' has length 3, and a conversion that stopped at the zero byte would give 1.
    /// </summary>
    [Fact]
    public void Strings_keep_nul_bytes_and_non_ascii_text()
    {
        Assert.Equal(3L, Eval("return #O.Echo('a\\0b')"));
        Assert.Equal("a\0b", Eval("return O.Echo('a\\0b')"));
        Assert.Equal("héllo 世界 🐉", Eval("return O.Echo('héllo 世界 🐉')"));
        Assert.Equal(true, Eval("return O.Echo('héllo 世界') == 'héllo 世界'"));
        // A number passed for a string parameter must read as Lua's own tostring writes it, which
        // covers whole floats, exponents and infinity.
        Assert.Equal(true, Eval("for _, v in ipairs({ 5, -3, 1.5, 2.0, 1e20, 1e-5, 2^63, math.huge }) do assert(O.Echo(v) == tostring(v), tostring(v) .. ' read as ' .. O.Echo(v)) end return true"));
    }

    [Fact]
    public void Byte_arrays_cross_as_lua_strings_with_every_byte_value()
    {
        // Builds a string with the byte values 0 to 255 in order and compares it after the round
        // trip, so a conversion through text that altered a byte would be noticed.
        Assert.Equal(256L, Eval("local t = {} for i = 0, 255 do t[#t + 1] = string.char(i) end local s = table.concat(t) local back = O.EchoBytes(s) assert(back == s) return O.Length(back)"));
        Eval("bytes = O.EchoBytes('\\0\\255\\128')");
        // Read as raw bytes from the global, since 255 and 128 are not valid UTF-8 here and would
        // not survive decoding as text.
        Assert.Equal(new byte[] { 0, 255, 128 }, _lua.Server.Globals.GetBytes("bytes"));
    }

    [Fact]
    public void Arrays_and_lists_cross_as_array_tables()
    {
        Assert.Equal(10L, Eval("return O.SumInts({ 1, 2, 3, 4 })"));
        Assert.Equal("a-b-c", Eval("return O.Join('-', 'a', 'b', 'c')"));
        // With no values after the separator the parameter array is empty, which is not an error.
        Assert.Equal("", Eval("return O.Join('-')"));
        // Elements of a parameter array are numbered as separate arguments: '-' is 1, 'a' is 2 and
        // the table is 3.
        Assert.Contains("bad argument #3 to 'Overloads.Join' (string expected, got table)", Error("O.Join('-', 'a', {})"));
        // Vectors may be given with named or positional fields, even mixed in one array. After the
        // reversal the third vector is first, so x is 3.
        Assert.Equal(3.0, Eval("local r = O.Reverse({ { x = 1, y = 1, z = 1 }, { 2, 2, 2 }, { x = 3, y = 3, z = 3 } }) return r[1].x"));
        Assert.Equal(true, Eval("local a, b = F.Animal('a'), F.Dog('b') local t = O.Pack(a, b) return #t == 2 and rawequal(t[1], a) and rawequal(t[2], b)"));
        Assert.Equal("two", Eval("return O.Words('one two three')[2]"));
        Assert.Contains("bad argument #1 to 'Overloads.SumInts' (array table of integer expected", Error("O.SumInts({ 1, 'x' })"));
    }

    [Fact]
    public void Other_structs_cross_as_tables_keyed_by_lower_camel_member_names_and_every_key_is_required()
    {
        // Widen turns low 1 into 0.0, high 2 into 3.0, where.x 1 into 2.0 and the tone 5 into 6.
        // The ".0" shows which members come back as floats.
        Assert.Equal("0.0 3.0 2.0 6", Eval("local s = O.Widen({ low = 1, high = 2, where = { x = 1, y = 0, z = 0 }, tone = F.Shade.Dark }) return s.low .. ' ' .. s.high .. ' ' .. s.where.x .. ' ' .. s.tone"));
        Assert.Contains("Span table without key 'low'", Error("O.Widen({})"));
        Assert.Contains("Span table without key 'tone'", Error("O.Widen({ low = 1, high = 2, where = { x = 1, y = 0, z = 0 } })"));
        Assert.Contains("Span table with a bad 'high': number expected", Error("O.Widen({ low = 1, high = 'x', where = { x = 1, y = 0, z = 0 }, tone = 1 })"));
        // A number alone is not enough for an enumeration member of a struct: 7 is refused
        // although it is an integer.
        Assert.Contains("Span table with a bad 'tone'", Error("O.Widen({ low = 1, high = 2, where = { x = 1, y = 0, z = 0 }, tone = 7 })"));
        Assert.Contains("table (Span) expected", Error("O.Widen(3)"));
    }

    [Fact]
    public void Vectors_and_quaternions_cross_as_tables()
    {
        // Removing ".0" makes the comparison accept 2 and 2.0 alike, since the values matter here
        // and not their Lua subtype.
        Assert.Equal("2 4 6", Eval("local v = O.Double({ x = 1, y = 2, z = 3 }) return v.x .. ' ' .. v.y .. ' ' .. v.z").ToString()!.Replace(".0", ""));
        Assert.Equal("2 4 6", Eval("local v = O.Double({ 1, 2, 3 }) return v.x .. ' ' .. v.y .. ' ' .. v.z").ToString()!.Replace(".0", ""));
        Assert.Equal(1.0, Eval("return O.Same({ x = 0, y = 0, z = 0, w = 1 }).w"));
        Assert.Contains("table {x, y, z} expected", Error("O.Double(5)"));
    }

    [Fact]
    public void Bad_arguments_throwing_methods_and_failing_callbacks_unwind_cleanly_thousands_of_times()
    {
        // Each pass causes three kinds of failure and counts those with the right outcome, so
        // three times 3000 means none was lost or mixed up. The true passed to find turns off
        // patterns, so the message is matched literally. A failing callback does not raise an
        // error in the script: CallBack returns false.
        var result = Eval("""
            local bad, thrown, callback = 0, 0, 0
            for i = 1, 3000 do
              local ok, e = pcall(O.Half, 'x')
              if not ok and e:find("bad argument #1 to 'Overloads.Half'", 1, true) then bad = bad + 1 end
              ok, e = pcall(O.Throw, 'thrown ' .. i)
              if not ok and e:find('InvalidOperationException: thrown ' .. i, 1, true) then thrown = thrown + 1 end
              if O.CallBack(function(v) error('callback failed ' .. v) end, i) == false then callback = callback + 1 end
            end
            return bad .. ' ' .. thrown .. ' ' .. callback
            """);
        Assert.Equal("3000 3000 3000", result);
        // The callback errors are reported to the server's error list instead, one for each pass.
        Assert.Equal(3000, _lua.Errors.Count(e => e.Contains("callback failed")));
        // The state must still work after thousands of unwound calls: 8 halved and doubled is 8.
        Assert.Equal(8L, Eval("return O.Half(8) * 2"));
    }

    [Fact]
    public void A_script_error_from_a_bound_call_points_at_the_script_line()
    {
        var error = _lua.EvalError(Prelude + "\n\nO.Half('x')");
        Assert.StartsWith("test:3: bad argument #1 to 'Overloads.Half'", error);
        error = _lua.EvalError(Prelude + "local p = F.Probe()\np.Value = 'x'");
        Assert.StartsWith("test:2: bad argument #1 to 'Probe.Value'", error);
        error = _lua.EvalError(Prelude + "local p = F.Probe()\n\n\np.ReadOnly = 1");
        Assert.StartsWith("test:4: cannot set 'ReadOnly'", error);
    }

    [Fact]
    public void Closing_the_state_from_inside_a_lua_call_waits_for_the_call_to_return()
    {
        // The statements after CloseState still run and return 3; the state counts as closed once
        // the outer call is back in C#.
        Assert.Equal(3L, Eval("O.CloseState() local after = 1 + 2 return after"));
        Assert.False(_lua.Server.IsOpen);
        Assert.Null(LuaServer.Current);
        // With the old state gone and Current cleared, a new server has to open and run scripts
        // normally.
        using var next = new LuaServer();
        Assert.True(next.DoString("return 1"));
    }

    [Fact]
    public void Lua_callbacks_called_from_csharp_inside_a_coroutine_work_and_fail_cleanly()
    {
        // The calls to CallBack lie on both sides of the yield, so callbacks are tried in a fresh
        // coroutine and in a resumed one, with a failing one in between.
        Eval("""
            got = {}
            function body()
              O.CallBack(function(v) got[#got + 1] = v end, 1)
              coroutine.yield()
              got[#got + 1] = tostring(O.CallBack(function(v) error('inner ' .. v) end, 2))
              O.CallBack(function(v) got[#got + 1] = v end, 3)
            end
            """);
        using var body = (LuaFunction)_lua.Server.GetGlobal("body")!;
        var routine = new LuaRoutine(body);
        // The first MoveNext runs up to the yield and returns true. The second runs the rest and
        // returns false because the body has ended.
        Assert.True(routine.MoveNext());
        Assert.False(routine.MoveNext());
        // The failing callback leaves the routine itself unharmed: "false" is recorded in got and
        // the third callback still runs, which gives "1,false,3".
        Assert.False(routine.Failed);
        Assert.True(routine.IsFinished);
        Assert.Equal("1,false,3", Eval("return table.concat(got, ',')"));
        Assert.Contains(_lua.Errors, e => e.Contains("inner 2"));
    }

    [Fact]
    public void A_class_registered_under_another_name_after_its_extensions_is_reachable_under_both()
    {
        _lua.Dispose();
        using var lua = new LuaTestServer();
        var extension = LuaBindLists.BindCustom.Bindings.Single(b => b.LuaName.EndsWith("AnimalExtensions"));
        var animal = LuaBindLists.BindCustom.Bindings.Single(b => b.LuaName.EndsWith(".Animal"));
        // The extensions go in before the class they extend, so the later registration has to keep
        // the methods already attached to the type.
        lua.Server.Register(extension);
        // Reuses the generated registration of Animal under a different Lua name. Both names must
        // then lead to one and the same table, which rawequal checks below.
        lua.Server.Register(new LuaClassBinding("Zoo.Creature", animal.Type, null, LuaBindingKind.Class, animal.Register));
        Assert.Equal("CAT!", lua.Eval("return Zoo.Creature('cat'):Shout()"));
        Assert.Equal(true, lua.Eval("return rawequal(Zoo.Creature, Vorsk.Lua.Tests.Fixtures.Animal)"));
    }

    [Fact]
    public void Initialisation_reports_progress_per_registration()
    {
        _lua.Dispose();
        using var lua = new LuaTestServer();
        // ToList runs the sequence to its end, so initialisation is complete before the script at
        // the bottom uses a bound class.
        var steps = lua.Server.InitialiseSteps(new[] { LuaBindLists.BindCustom }).ToList();
        // One step for each binding, with indexes counting up from 0 and a progress of exactly 1
        // at the last step.
        Assert.Equal(LuaBindLists.BindCustom.Count, steps.Count);
        Assert.Equal(Enumerable.Range(0, steps.Count), steps.Select(s => s.Index));
        Assert.Equal(1f, steps[^1].Progress);
        Assert.Equal("hello from the global namespace", lua.Eval("return GlobalProbe.Hello()"));
    }
}

static class ObjectExtensions
{
    /// <summary>
    /// IsType demands the exact type, so null or an instance of a derived class fails the assertion
    /// instead of being cast.
    /// </summary>
    public static T As<T>(this object? value) => Assert.IsType<T>(value);
}
