using Vorsk.Engine.Core;
using Vorsk.Lua;

// Destroy comes from the framework's extension class, which takes plain Lua values.
[assembly: LuaBindType(typeof(EngineObject), BindList.Engine, Exclude = new[] { "Destroy" })]
