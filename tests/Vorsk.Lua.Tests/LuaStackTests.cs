/*
 * Pushes values onto the stack of a real Lua state and reads them back through the typed TryGet
 * methods, checking both the success flag and the value. The test framework builds a new instance
 * of the class for every test case, so each case gets its own server and starts on an empty stack.
 * The tests that use absolute indices count on that, and each test pops what it pushed.
 */
using System.Numerics;

namespace Vorsk.Lua.Tests;

/// <summary>Reads and pushes of <see cref="LuaStack"/> on a real state: range checks of the integer reads and the table forms of vectors.</summary>
public class LuaStackTests : IDisposable
{
    readonly LuaTestServer _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Each use wraps the same Lua state again, so values stay on the stack between uses. The tests
    /// still take it once into a local.
    /// </summary>
    LuaStack Stack => new(_lua.Server.State);

    /// <summary>
    /// The rows sit on the edges of each type: the last value that fits and the first one beyond
    /// it. The row with 3.5 is within the range of a byte but has no whole value, so it must be
    /// refused too.
    /// </summary>
    public static TheoryData<double, string, bool> NarrowIntegers => new()
    {
        { 255, "byte", true }, { 256, "byte", false }, { -1, "byte", false },
        { -128, "sbyte", true }, { 127, "sbyte", true }, { 128, "sbyte", false },
        { -32768, "short", true }, { 32768, "short", false },
        { 65535, "ushort", true }, { 65536, "ushort", false }, { -1, "ushort", false },
        { 4294967295, "uint", true }, { 4294967296, "uint", false }, { -1, "uint", false },
        { 3.0, "byte", true }, { 3.5, "byte", false },
    };

    [Theory]
    [MemberData(nameof(NarrowIntegers))]
    public void Narrow_integer_reads_refuse_values_out_of_range(double number, string kind, bool expected)
    {
        var lua = Stack;
        lua.Push(number);
        (bool ok, long read) = kind switch
        {
            "byte" => (lua.TryGetByte(-1, out var b), b),
            "sbyte" => (lua.TryGetSByte(-1, out var sb), sb),
            "short" => (lua.TryGetInt16(-1, out var s), s),
            "ushort" => (lua.TryGetUInt16(-1, out var us), us),
            "uint" => (lua.TryGetUInt32(-1, out var u), (long)u),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        lua.Pop(1);
        Assert.Equal(expected, ok);
        // The value is compared only for reads that should succeed; after a refusal only the flag
        // counts.
        if (expected) Assert.Equal((long)number, read);
    }

    // Arguments at positive indices are read from the stack directly where the layout allows: each form must read as
    // the C API reads it, and an index past the top as no value.
    [Fact]
    public void Number_reads_agree_with_lua_whatever_the_form_of_the_value()
    {
        var lua = Stack;
        lua.Push(2.5);
        lua.Push(16777217L);
        lua.Push("12");
        lua.Push(true);
        lua.Push(-3.0);
        lua.Push(4294967296L);
        // Row 2 holds 2^24 + 1, the first whole number a float cannot hold, so the single read
        // gives 16777216. Row 6 holds 2^32, which fits a long but not an int. Row 3 is a string
        // that Lua converts to a number, row 4 a boolean that it does not, and row 7 lies one past
        // the six pushed values.
        var cases = new (int Index, bool Number, double AsDouble, bool Single, float AsSingle, bool Int64, bool Int32)[]
        {
            (1, true, 2.5, true, 2.5f, false, false),
            (2, true, 16777217, true, 16777216f, true, true),
            (3, true, 12, true, 12f, true, true),
            (4, false, 0, false, 0, false, false),
            (5, true, -3, true, -3f, true, true),
            (6, true, 4294967296, true, 4294967296f, true, false),
            (7, false, 0, false, 0, false, false),
        };
        foreach (var c in cases)
        {
            // The index is part of both tuples so that a failure message names the case.
            Assert.Equal((c.Index, c.Number), (c.Index, lua.TryGetNumber(c.Index, out var d)));
            Assert.Equal((c.Index, c.Single), (c.Index, lua.TryGetSingle(c.Index, out var f)));
            Assert.Equal((c.Index, c.Int64), (c.Index, lua.TryGetInt64(c.Index, out _)));
            Assert.Equal((c.Index, c.Int32), (c.Index, lua.TryGetInt32(c.Index, out _)));
            if (c.Number) Assert.Equal(c.AsDouble, d);
            if (c.Single) Assert.Equal(c.AsSingle, f);
            Assert.Null(lua.ObjectAt(c.Index));
        }
        Assert.True(lua.TryGetInt64(2, out var l) && l == 16777217);
        // Six values were pushed and six remain, so none of the reads left anything on the stack
        // or took anything off.
        Assert.Equal(6, lua.Top);
        lua.Pop(6);
    }

    [Fact]
    public void Quaternions_cross_as_the_same_xyzw_tables_as_vectors()
    {
        var lua = Stack;
        lua.Push(new Quaternion(1, 2, 3, 4));
        Assert.True(lua.TryGetVector4(-1, out var asVector));
        Assert.Equal(new Vector4(1, 2, 3, 4), asVector);
        lua.Push(new Vector4(5, 6, 7, 8));
        Assert.True(lua.TryGetQuaternion(-1, out var asQuaternion));
        Assert.Equal(new Quaternion(5, 6, 7, 8), asQuaternion);
        lua.Pop(2);
        // The second accepted form is a plain array of four numbers instead of a table with named
        // fields.
        lua.NewTable(4);
        for (int i = 1; i <= 4; i++)
        {
            lua.Push(i * 10);
            // The value just pushed is on top, which puts the table at -2. The call also takes the
            // value off, so the table is on top again for the next round.
            lua.RawSetIndex(-2, i);
        }
        Assert.True(lua.TryGetQuaternion(-1, out var fromArray));
        Assert.Equal(new Quaternion(10, 20, 30, 40), fromArray);
        lua.Pop(1);
        Assert.Equal(0, lua.Top);
    }
}
