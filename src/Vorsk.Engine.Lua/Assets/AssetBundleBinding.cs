using Vorsk.Engine.Assets;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(AssetBundle), BindList.Engine)]
