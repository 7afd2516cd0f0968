using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GMovieClip), BindList.Custom)]
