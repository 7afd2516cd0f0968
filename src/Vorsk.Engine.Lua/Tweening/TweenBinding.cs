using Vorsk.Engine.Tweening;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Tween), BindList.Engine)]
