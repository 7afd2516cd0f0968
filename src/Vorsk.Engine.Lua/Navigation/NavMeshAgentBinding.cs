using Vorsk.Engine.Navigation;
using Vorsk.Lua;

// Scripts steer navigation agents: speed, destination, stopping, warping; components are added with SceneObject:AddComponent.
[assembly: LuaBindType(typeof(NavMeshAgent), BindList.Engine,
    Exclude = new[] { "Arrived", "CalculatePath", "PathCorners", "PathStatus" })]
