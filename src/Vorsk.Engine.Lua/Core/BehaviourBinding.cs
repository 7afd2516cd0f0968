using Vorsk.Engine.Core;
using Vorsk.Lua;

// StartRoutine comes from the framework's extension class, which takes a Lua function.
[assembly: LuaBindType(typeof(Behaviour), BindList.Engine, Exclude = new[] { "StartRoutine" })]
