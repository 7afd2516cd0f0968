using Vorsk.Engine.Rendering;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(FogMode), BindList.Engine)]
