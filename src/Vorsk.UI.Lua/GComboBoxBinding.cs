using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GComboBox), BindList.Custom)]
