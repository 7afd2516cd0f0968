using Vorsk.Engine.Core;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(LogType), BindList.Engine)]
