using Vorsk.Engine.Assets;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(AssetBundleCreateRequest), BindList.Engine)]
