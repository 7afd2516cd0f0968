using Vorsk.Engine.Core;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(WaitForSecondsRealtime), BindList.Engine)]
