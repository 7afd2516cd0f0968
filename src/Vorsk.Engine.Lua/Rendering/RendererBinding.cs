using Vorsk.Engine.Rendering;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Renderer), BindList.Engine)]
