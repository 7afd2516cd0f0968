using Vorsk.Engine.Tweening;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Ease), BindList.Engine)]
