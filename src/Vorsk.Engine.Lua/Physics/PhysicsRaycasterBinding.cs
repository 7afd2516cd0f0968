using Vorsk.Engine.Physics;
using Vorsk.Lua;

// Scripts reach the pointer-event ray caster of a camera; components are added with SceneObject:AddComponent.
[assembly: LuaBindType(typeof(PhysicsRaycaster), BindList.Engine)]
