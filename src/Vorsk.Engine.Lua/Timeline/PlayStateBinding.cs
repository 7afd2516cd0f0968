using Vorsk.Engine.Timeline;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(PlayState), BindList.Engine)]
