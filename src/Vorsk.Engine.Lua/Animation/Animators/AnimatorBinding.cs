using Vorsk.Engine.Animation.Animators;
using Vorsk.Lua;

// Scripts play states by name or hash, cross-fade, set parameters, layer weights, speed and culling; animators are added with SceneObject:AddComponent.
[assembly: LuaBindType(typeof(Animator), BindList.Engine, Exclude = new[] { "EventRaised", "Controller" })]
