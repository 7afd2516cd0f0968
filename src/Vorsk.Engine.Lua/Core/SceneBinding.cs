using Vorsk.Engine.Core;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Scene), BindList.Engine)]
