/*
 * Extends Animal in Lua with an ordinary C# extension method and a raw function that reads its
 * arguments from the Lua stack.
 */
namespace Vorsk.Lua.Tests.Fixtures;

[LuaBind(BindList.Custom)]
public static class AnimalExtensions
{
    public static string Shout(this Animal animal, string suffix = "!") => animal.Name.ToUpperInvariant() + suffix;

    /// <summary>Sums every number after the object.</summary>
    [LuaRaw(typeof(Animal))]
    public static int Sum(LuaStack lua)
    {
        double sum = 0;
        // Index 1 holds the object, so a bad value at stack index 3 is reported as argument 2.
        for (int i = 2; i <= lua.Top; i++)
        {
            if (!lua.TryGetNumber(i, out var v)) return lua.Fail($"Sum: argument {i - 1} is not a number");
            sum += v;
        }
        lua.Push(sum);
        return 1;
    }
}
