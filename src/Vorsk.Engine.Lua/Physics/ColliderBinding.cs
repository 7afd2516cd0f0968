using Vorsk.Engine.Physics;
using Vorsk.Lua;

// Scripts reach colliders in general: enabled flag, trigger flag, world bounds, closest point; components are added with SceneObject:AddComponent.
[assembly: LuaBindType(typeof(Collider), BindList.Engine, Exclude = new[] { "Raycast" })]
