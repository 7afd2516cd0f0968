using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(NTexture), BindList.Custom)]
