using Vorsk.Engine.Navigation;
using Vorsk.Lua;

// Scripts show or hide the navigation debug view (the player puts one on "_NavDebugView") and change its key.
[assembly: LuaBindType(typeof(NavMeshDebugView), BindList.Engine)]
