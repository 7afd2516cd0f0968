using Vorsk.Engine.Rendering;
using Vorsk.Lua;

// The global shader vectors come from the framework's extension class, which takes plain Lua tables.
[assembly: LuaBindType(typeof(Shader), BindList.Engine, Exclude = new[] { "GetGlobalVector", "SetGlobalVector" })]
