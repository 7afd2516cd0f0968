/*
 * Collects static methods whose signatures cover the conversions and call forms a binding has to
 * handle. The Describe methods return the name of the chosen overload, so a script can tell which
 * one ran. Others pass primitives, structs, arrays, lists and function handles across and back.
 * The LuaRaw methods work on the Lua stack directly and return the number of results they leave
 * there.
 */
using System.Numerics;

namespace Vorsk.Lua.Tests.Fixtures;

[LuaBind(BindList.Custom)]
public static class Overloads
{
    public static string Describe(int value) => "int";
    public static string Describe(double value) => "double";
    public static string Describe(string value) => "string";
    public static string Describe(bool value) => "bool";
    public static string Describe(Animal animal) => "animal";
    public static string Describe(int a, int b) => "int,int";

    /// <summary>
    /// The out value is not an argument in Lua: it becomes a second result after the boolean.
    /// </summary>
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    /// <summary>
    /// Left-out arguments take the C# defaults, so Optional(1) gives "1,10,x".
    /// </summary>
    public static string Optional(int a, int b = 10, string c = "x") => $"{a},{b},{c}";

    public static double AddThree(double a, double b, double c) => a + b + c;

    /// <summary>
    /// Integer division truncates toward zero: 7 gives 3 and -7 gives -3.
    /// </summary>
    public static int Half(int value) => value / 2;

    public static long Long(long value) => value;

    public static float Single(float value) => value;

    public static object? Identity(object? value) => value;

    public static string Echo(string text) => text;

    public static byte[] EchoBytes(byte[] bytes) => bytes;

    public static int Length(byte[] bytes) => bytes.Length;

    public static Vector3 Double(Vector3 v) => v * 2;

    public static Quaternion Same(Quaternion q) => q;

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static bool CallBack(LuaFunction function, int value)
    {
        // The method owns the handle it receives and releases it once the call has returned,
        // whether or not the call succeeded.
        using (function) return function.Call(value);
    }

    /// <summary>
    /// Arithmetic works on the underlying number, so Dark (5) becomes Darker (6).
    /// </summary>
    public static Shade Next(Shade shade) => shade + 1;

    public static int SumInts(int[] values) => values.Sum();

    /// <summary>
    /// Changes each field differently, so a field lost or mixed up in the conversion shows in the
    /// result.
    /// </summary>
    public static Span Widen(Span span) => new() { Low = span.Low - 1, High = span.High + 1, Where = span.Where * 2, Tone = span.Tone + 1 };

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public static Vector3[] Reverse(Vector3[] points) => points.Reverse().ToArray();

    public static IReadOnlyList<Animal> Pack(Animal a, Animal b) => new List<Animal> { a, b };

    public static List<string> Words(string text) => text.Split(' ').ToList();

    /// <summary>Closes the state from inside a call that Lua made.</summary>
    public static void CloseState() => LuaServer.Current!.Dispose();

    [LuaRaw]
    public static int RawPair(LuaStack lua)
    {
        // Any argument count other than two ends in Fail, before the stack is touched.
        if (lua.Top != 2) return lua.Fail("No matched override function to call");
        lua.PushValue(2);
        lua.PushValue(1);
        return 2;
    }

    /// <summary>
    /// The C# signature shows only a LuaStack, so the parameters, results and extra form for the
    /// definitions are stated here as text.
    /// </summary>
    [LuaRaw(Signature = "fun(key: string, value?: integer): boolean, string",
        Overloads = new[] { "fun(key: string, handler: fun(id: integer, msg: table|string)): boolean" },
        Doc = "Stores a value or a handler.\nFalse when the key is taken.")]
    public static int RawStated(LuaStack lua)
    {
        lua.Push(true);
        return 1;
    }

    /// <summary>
    /// LuaFunction says nothing about the callback's parameters; this text replaces the type
    /// written for handler.
    /// </summary>
    [LuaParam("handler", "fun(id: integer, cmd: integer, msg: table|string)")]
    public static int Listen(string name, LuaFunction handler)
    {
        handler.Dispose();
        return name.Length;
    }

    [LuaHide]
    public static string Hidden() => "should not be bound";
}
