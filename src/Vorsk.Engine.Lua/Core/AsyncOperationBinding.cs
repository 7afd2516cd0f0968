using Vorsk.Engine.Core;
using Vorsk.Lua;

// Scripts wait for an operation by yielding it from a routine, or poll IsDone.
[assembly: LuaBindType(typeof(AsyncOperation), BindList.Engine, Exclude = new[] { "Completed" })]
