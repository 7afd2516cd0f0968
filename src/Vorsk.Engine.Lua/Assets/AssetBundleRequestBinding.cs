using Vorsk.Engine.Assets;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(AssetBundleRequest), BindList.Engine)]
