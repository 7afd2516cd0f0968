namespace Vorsk.Lua.Tests.Fixtures;

/// <summary>Members that take and return dictionaries, lists and bytes changed in place.</summary>
[LuaBind(BindList.Custom)]
public static class Containers
{
    /// <summary>The pairs as "k=v" joined by ";" in key order.</summary>
    /// <param name="map">The pairs to join; see <see cref="Total"/> for numbers.</param>
    public static string Join(Dictionary<string, string> map) =>
        string.Join(";", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    /// <summary>The sum of the values.</summary>
    public static long Total(IReadOnlyDictionary<string, long> map) => map.Values.Sum();

    /// <summary>A new map of word lengths.</summary>
    public static Dictionary<string, int> Lengths(string words) => words.Split(' ').Distinct().ToDictionary(w => w, w => w.Length);

    /// <summary>Adds an entry to the map it is given.</summary>
    public static void Fill(ref Dictionary<string, string> map) => map["added"] = "yes";

    /// <summary>How many flags are set.</summary>
    public static int CountSet(Dictionary<int, bool> flags) => flags.Values.Count(v => v);

    /// <summary>The squares of 1..n keyed by n.</summary>
    public static Dictionary<int, int> Squares(int n) => Enumerable.Range(1, n).ToDictionary(i => i, i => i * i);

    /// <summary>Half the value, or null for null.</summary>
    public static double? Half(double? value) => value / 2;

    /// <summary>The first character of a text, and the next one after a given character.</summary>
    public static char Initial(string text) => text[0];

    /// <summary>The character after the given one.</summary>
    public static char Next(char c) => (char)(c + 1);

    /// <summary>The sum of the list.</summary>
    public static int Sum(List<int> values) => values.Sum();

    /// <summary>The words of a text as a list.</summary>
    public static List<string> Words(string text) => text.Split(' ').ToList();

    /// <summary>Reverses the bytes in place.</summary>
    public static void Flip([LuaInOut] byte[] data) => Array.Reverse(data);

    /// <summary>Increments every byte in place and returns how many there were.</summary>
    public static int Bump([LuaInOut] byte[] data)
    {
        for (int i = 0; i < data.Length; i++) data[i]++;
        return data.Length;
    }

    /// <summary>A static property without a setter.</summary>
    public static int Fixed { get; } = 7;

    /// <summary>A static property with a setter.</summary>
    public static int Loose { get; set; }

    /// <summary>Throws from a nested method, so the stack trace has more than one frame.</summary>
    public static void Fail() => Deep();

    static void Deep() => throw new InvalidOperationException("deep failure");

    /// <summary>A raw function that leaves a value it does not return: the stack guard's case.</summary>
    [LuaRaw]
    public static int Leaky(LuaStack lua)
    {
        lua.Push(1);
        lua.Push(2);
        return 1;
    }
}
