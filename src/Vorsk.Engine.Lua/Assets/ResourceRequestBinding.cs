using Vorsk.Engine.Assets;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(ResourceRequest), BindList.Engine)]
