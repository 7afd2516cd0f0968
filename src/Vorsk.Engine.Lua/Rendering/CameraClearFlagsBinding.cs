using Vorsk.Engine.Rendering;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(CameraClearFlags), BindList.Engine)]
