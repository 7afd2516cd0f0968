using Vorsk.Engine.Core;
using Vorsk.Lua;

// The generic component lookups are for C#; scripts pass a class table to GetComponent and AddComponent.
[assembly: LuaBindType(typeof(SceneObject), BindList.Engine, Exclude = new[] { "GetComponentInChildren", "GetComponentInParent", "GetComponents", "GetComponentsInChildren", "TryGetComponent" })]
