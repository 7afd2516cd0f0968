namespace VorskClient;

/// <summary>
/// Turns script values into host-call arguments: a boolean stays a boolean, a string stays a string, a
/// number becomes a signed 32-bit integer (the low 32 bits of its Lua integer value; a float without an
/// integer value is refused), and every other value (nil, tables, functions, userdata, threads) is
/// skipped, so later values move up one position.
/// </summary>
public static class HostArgumentConverter
{
    /// <summary>
    /// Converts <paramref name="scriptValues"/> as the Lua layer hands them over (Lua integers as
    /// <see cref="long"/>, floats as <see cref="double"/>). False, with <paramref name="error"/>, for a
    /// number that has no integer value; nothing is then to be called.
    /// </summary>
    public static bool TryConvert(ReadOnlySpan<object?> scriptValues, List<object> arguments, out string? error)
    {
        error = null;
        for (int i = 0; i < scriptValues.Length; i++)
        {
            switch (scriptValues[i])
            {
                case bool b:
                    arguments.Add(b);
                    break;
                case string s:
                    arguments.Add(s);
                    break;
                case long l:
                    arguments.Add(unchecked((int)l));
                    break;
                case int n:
                    arguments.Add(n);
                    break;
                case double d:
                    if (!TryLuaInteger(d, out long whole))
                    {
                        error = $"bad argument #{i + 2} (number has no integer representation)";
                        return false;
                    }
                    arguments.Add(unchecked((int)whole));
                    break;
                default:
                    break;
            }
        }
        return true;
    }

    /// <summary>Lua's float-to-integer rule: exact whole values within the 64-bit range.</summary>
    static bool TryLuaInteger(double d, out long value)
    {
        value = 0;
        if (double.IsNaN(d) || Math.Floor(d) != d || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18) return false;
        value = (long)d;
        return true;
    }
}
