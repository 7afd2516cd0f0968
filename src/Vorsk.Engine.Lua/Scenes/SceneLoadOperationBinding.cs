using Vorsk.Engine.Scenes;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(SceneLoadOperation), BindList.Engine)]
