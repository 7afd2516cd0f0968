using Vorsk.Engine.Navigation;
using Vorsk.Lua;

// Scripts reach links between two local points; components are added with SceneObject:AddComponent.
[assembly: LuaBindType(typeof(NavMeshLink), BindList.Engine, Exclude = new[] { "WorldEnds" })]
