using Vorsk.Engine.Core;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Layers), BindList.Engine)]
