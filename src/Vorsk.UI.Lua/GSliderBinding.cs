using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GSlider), BindList.Custom)]
