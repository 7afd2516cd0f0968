using Vorsk.Engine.Core;
using Vorsk.Lua;

// Components are made by SceneObject:AddComponent, never by a constructor call.
// Scripts look components up by class table on the scene object (SceneObject:GetComponent(Class)); the generic forms are for C#.
[assembly: LuaBindType(typeof(Component), BindList.Engine, Exclude = new[] { "GetComponent" })]
[assembly: LuaNoConstructor(typeof(Component))]
