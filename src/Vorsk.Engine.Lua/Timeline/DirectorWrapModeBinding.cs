using Vorsk.Engine.Timeline;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(DirectorWrapMode), BindList.Engine)]
