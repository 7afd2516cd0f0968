using Vorsk.Engine.Scenes;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(SceneUnloadOperation), BindList.Engine)]
