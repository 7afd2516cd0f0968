using Vorsk.Engine.Tweening;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(LoopType), BindList.Engine)]
