using Vorsk.Engine.Physics;
using Vorsk.Lua;

// Scripts reach box colliders; components are added with SceneObject:AddComponent.
[assembly: LuaBindType(typeof(BoxCollider), BindList.Engine)]
