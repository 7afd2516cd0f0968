using Vorsk.Engine.Animation.Skeletal2D;
using Vorsk.Lua;

// 2D characters: the animation playing, its time scale, looping and flips.
[assembly: LuaBindType(typeof(SkeletonAnimation), BindList.Engine, Exclude = new[] { "Skeleton" })]
