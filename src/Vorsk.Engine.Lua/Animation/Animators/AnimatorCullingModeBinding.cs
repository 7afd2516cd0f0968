using Vorsk.Engine.Animation.Animators;
using Vorsk.Lua;

// Whether an animator runs while unseen.
[assembly: LuaBindType(typeof(AnimatorCullingMode), BindList.Engine)]
