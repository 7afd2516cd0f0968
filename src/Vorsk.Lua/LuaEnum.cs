/*
 * Checks integers and names against the members of T, using tables that the static constructor
 * fills once per enum type.
 */
using System.Runtime.CompilerServices;

namespace Vorsk.Lua;

/// <summary>The members of an enumeration as scripts may give them: defined integer values and names.</summary>
internal static class LuaEnum<T> where T : unmanaged, Enum
{
    static readonly long[] Values;
    static readonly bool Flags;
    static readonly long AllBits;
    static readonly Dictionary<string, T> Names = new(StringComparer.Ordinal);

    static LuaEnum()
    {
        var values = Enum.GetValues<T>();
        Values = new long[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            Values[i] = ToInt64(values[i]);
            AllBits |= Values[i];
        }
        // The binary search in IsDefined needs ascending order.
        Array.Sort(Values);
        foreach (var name in Enum.GetNames<T>()) Names[name] = Enum.Parse<T>(name);
        Flags = typeof(T).IsDefined(typeof(FlagsAttribute), false);
    }

    /// <summary>
    /// With Flags, zero and any mix of declared bits pass: members 1, 2 and 4 make AllBits 7, so 5
    /// passes and 8 fails.
    /// </summary>
    public static bool IsDefined(long value) =>
        Flags ? (value & ~AllBits) == 0 : Array.BinarySearch(Values, value) >= 0;

    public static bool TryParse(string name, out T value) => Names.TryGetValue(name, out value);

    /// <summary>
    /// Widens by size alone: one byte zero-extends (sbyte -1 gives 255), two and four sign-extend
    /// (ushort 65535 gives -1), and IsDefined compares against this form.
    /// </summary>
    static unsafe long ToInt64(T value) => sizeof(T) switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };
}
