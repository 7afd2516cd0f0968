using Vorsk.Lua;

namespace VorskClient;

/// <summary>Argument reading shared by the raw Lua functions of the framework.</summary>
internal static class ScriptArguments
{
    [ThreadStatic] static float[]? s_numbers;

    /// <summary>
    /// Reads <paramref name="count"/> numbers from Lua index <paramref name="first"/> into a reused buffer; false with
    /// Lua's bad-argument message at the first value that is not a number.
    /// </summary>
    public static bool TryReadNumbers(LuaStack lua, int first, int count, string function, out float[] numbers, out string? error)
    {
        numbers = s_numbers is { Length: >= 8 } buffer && buffer.Length >= count ? buffer : s_numbers = new float[Math.Max(count, 8)];
        error = null;
        for (int i = 0; i < count; i++)
        {
            int index = first + i;
            if (lua.TypeOf(index) == LuaType.Number && lua.TryGetSingle(index, out numbers[i])) continue;
            error = $"bad argument #{index} to '{function}' (number expected, got {lua.TypeOf(index).ToString().ToLowerInvariant()})";
            return false;
        }
        return true;
    }
}
