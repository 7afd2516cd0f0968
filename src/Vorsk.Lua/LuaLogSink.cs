namespace Vorsk.Lua;

/// <summary>
/// Where the Lua layer writes its messages (the layer knows no log of its own: its host gives it one).
/// <paramref name="stackTrace"/> is the C# stack trace of an exception a bound method threw, when there was one.
/// </summary>
public delegate void LuaLogSink(LuaLogLevel level, string message, string? stackTrace);
