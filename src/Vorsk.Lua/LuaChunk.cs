namespace Vorsk.Lua;

/// <summary>
/// A script found by <see cref="LuaServer.ModuleLoader"/>: its bytes and the chunk name that Lua shows in
/// error messages and tracebacks (conventionally "@" + a file-like name).
/// </summary>
public readonly record struct LuaChunk(byte[] Bytes, string ChunkName);
