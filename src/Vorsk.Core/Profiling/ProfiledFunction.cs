namespace Vorsk.Core.Profiling;

/// <summary>What the profiler gathered for one function; times are stopwatch ticks.</summary>
internal sealed class ProfiledFunction
{
    public ProfiledFunction(string source, int line, string? name, bool isC)
    {
        TakesThread = isC ? (sbyte)-1 : (sbyte)0;
        Source = source;
        Line = line;
        Name = name;
    }

    /// <summary>Lua's short source text, such as "game/app.lua" or "[C]".</summary>
    public string Source { get; }

    /// <summary>Line of the definition; -1 for C functions.</summary>
    public int Line { get; }

    /// <summary>The name of the first call that had one; null while none had.</summary>
    public string? Name { get; set; }

    public long Calls;

    /// <summary>Time inside the function and everything it called, counted once for recursive calls.</summary>
    public long InclusiveTicks;

    /// <summary>Time inside the function itself.</summary>
    public long ExclusiveTicks;

    /// <summary>How many calls of the function are running now (recursion, several coroutines).</summary>
    public int Active;

    /// <summary>
    /// For C functions: whether the first argument is a coroutine (resume, status, ...), learned on the first
    /// call; -1 until then, 0 for Lua functions.
    /// </summary>
    public sbyte TakesThread;

    public LuaFunctionProfile Snapshot() => new(Name, Source, Line, Calls, InclusiveTicks, ExclusiveTicks);
}
