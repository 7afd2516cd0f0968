using Vorsk.Engine.Rendering;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Mesh), BindList.Engine)]
