using Vorsk.Engine.Tweening;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(TweenManager), BindList.Engine)]
