using Vorsk.Engine.Physics;
using Vorsk.Lua;

// Scripts reach sphere colliders; components are added with SceneObject:AddComponent.
[assembly: LuaBindType(typeof(SphereCollider), BindList.Engine)]
