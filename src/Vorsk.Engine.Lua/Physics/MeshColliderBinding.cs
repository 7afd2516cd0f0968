using Vorsk.Engine.Physics;
using Vorsk.Lua;

// Scripts reach mesh colliders; components are added with SceneObject:AddComponent.
[assembly: LuaBindType(typeof(MeshCollider), BindList.Engine)]
