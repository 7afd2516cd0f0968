using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(LongPressGesture), BindList.Custom)]
