using Vorsk.Engine.Core;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Transform), BindList.Engine)]
