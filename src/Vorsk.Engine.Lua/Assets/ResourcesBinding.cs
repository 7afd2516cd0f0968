using Vorsk.Engine.Assets;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Resources), BindList.Engine)]
