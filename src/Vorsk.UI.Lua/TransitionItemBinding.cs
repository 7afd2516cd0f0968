using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(TransitionItem), BindList.Custom)]
