using Vorsk.Engine.Core;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Routine), BindList.Engine)]
