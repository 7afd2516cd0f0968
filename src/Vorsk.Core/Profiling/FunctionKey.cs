namespace Vorsk.Core.Profiling;

/// <summary>
/// Identity of a profiled function without touching its name: a Lua function by its chunk's source text
/// (one interned string per chunk) and the lines it spans, a C function by its function object. Lua functions
/// written on the same lines of one chunk share a key, as they share the report's "source:line".
/// </summary>
internal readonly record struct FunctionKey(nint Identity, int LineDefined, int LastLineDefined);
