using Vorsk.Engine.Navigation;
using Vorsk.Lua;

// Scripts reach links between two transforms; components are added with SceneObject:AddComponent.
[assembly: LuaBindType(typeof(OffMeshLink), BindList.Engine)]
