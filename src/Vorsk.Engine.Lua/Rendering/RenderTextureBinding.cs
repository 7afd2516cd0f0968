using Vorsk.Engine.Rendering;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(RenderTexture), BindList.Engine)]
