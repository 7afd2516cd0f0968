using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(PinchGesture), BindList.Custom)]
