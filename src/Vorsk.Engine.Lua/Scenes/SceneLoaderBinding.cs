using Vorsk.Engine.Scenes;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(SceneLoader), BindList.Engine)]
