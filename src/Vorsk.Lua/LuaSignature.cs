namespace Vorsk.Lua;

/// <summary>One callable form: parameters and the Lua types of the results (extra results are out parameters).</summary>
public sealed record LuaSignature(IReadOnlyList<LuaParameterMetadata> Parameters, IReadOnlyList<string> Returns);
