using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(TransitionActionType), BindList.Custom)]
