namespace Vorsk.Core.Profiling;

/// <summary>One function of a profile. Times are stopwatch ticks; inclusive time counts a recursive function's outermost calls only.</summary>
public readonly record struct LuaFunctionProfile(string? Name, string Source, int Line, long Calls, long InclusiveTicks, long ExclusiveTicks)
{
    /// <summary>"name (source:line)", or "name (source)" for C functions and main chunks; "?" when no call had a name.</summary>
    public string Label => Line <= 0 ? $"{Name ?? "?"} ({Source})" : $"{Name ?? "?"} ({Source}:{Line})";

    public double InclusiveMilliseconds => LuaProfiler.TicksToMilliseconds(InclusiveTicks);

    public double ExclusiveMilliseconds => LuaProfiler.TicksToMilliseconds(ExclusiveTicks);
}
