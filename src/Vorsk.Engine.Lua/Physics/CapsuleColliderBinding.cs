using Vorsk.Engine.Physics;
using Vorsk.Lua;

// Scripts reach capsule colliders; components are added with SceneObject:AddComponent.
[assembly: LuaBindType(typeof(CapsuleCollider), BindList.Engine, Exclude = new[] { "WorldSegment" })]
