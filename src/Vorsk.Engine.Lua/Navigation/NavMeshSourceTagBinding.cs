using Vorsk.Engine.Navigation;
using Vorsk.Lua;

// Scripts mark objects for the navigation builder: area, tag, left out.
[assembly: LuaBindType(typeof(NavMeshSourceTag), BindList.Engine)]
