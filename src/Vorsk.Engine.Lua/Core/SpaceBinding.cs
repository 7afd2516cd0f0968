using Vorsk.Engine.Core;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Space), BindList.Engine)]
