using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Navigation;
using Vorsk.Lua;

namespace VorskClient;

// Navigation queries for scripts: the local builder, paths, sampling, ray casts along the mesh and the closest
// edge, all on the active mesh of the engine's navigation system and on every area.
public static partial class GameTool
{
    static LocalNavMeshBuilder? sNavBuilder;
    static readonly NavMeshPath sNavPath = new();

    /// <summary>
    /// Lua: <c>GameTool.BuildNavMesh([asyncUpdate])</c>: the builder on the scene object "_NavBuilder" (looked up
    /// whenever no live one is remembered) builds the navigation mesh. Without that object: false. With
    /// <paramref name="lua"/>'s asyncUpdate true the builder collects its sources and bounds, returns false at once
    /// and swaps the new mesh in when the background build is done; otherwise it builds now and returns whether that
    /// succeeded.
    /// </summary>
    [LuaRaw(Signature = "fun(asyncUpdate?: boolean): boolean",
        Doc = "Rebuilds the navigation mesh of the builder on \"_NavBuilder\": false without one; with asyncUpdate true it starts a background build (the new mesh is swapped in when done) and returns false; otherwise whether the build now succeeded.")]
    public static int BuildNavMesh(LuaStack lua)
    {
        bool asyncUpdate = lua.Top >= 1 && lua.ToTruth(1);
        lua.Push(RebuildNavMesh(asyncUpdate));
        return 1;
    }

    /// <summary>The C# form of the script function <see cref="BuildNavMesh(LuaStack)"/>.</summary>
    [LuaHide]
    public static bool RebuildNavMesh(bool asyncUpdate)
    {
        if (sNavBuilder is not { IsAlive: true })
            sNavBuilder = SceneObject.Find(LocalNavMeshBuilder.DefaultObjectName)?.GetComponent<LocalNavMeshBuilder>();
        if (sNavBuilder is null) return false;
        if (asyncUpdate)
        {
            sNavBuilder.UpdateNavMeshAsync();
            return false;
        }
        return sNavBuilder.UpdateNavMesh();
    }

    /// <summary>
    /// Lua: <c>GameTool.CalculatePath(sx, sz, dx, dz)</c>: both ends are sampled onto the mesh near height 0 within 1
    /// metre; returns false when either is off the mesh or there is no path, else true and the corners as a list of
    /// {x, y, z} tables. Any other number of arguments is a script error "No matched override function to call".
    /// </summary>
    [LuaRaw(Signature = "fun(sx: number, sz: number, dx: number, dz: number): boolean, { x: number, y: number, z: number }[]?",
        Doc = "The path between two ground points (x, z) sampled onto the navigation mesh within 1 m of height 0: false when there is none, else true and its corners as {x, y, z} tables.")]
    public static int CalculatePath(LuaStack lua)
    {
        if (lua.Top != 4) return lua.Fail("No matched override function to call");
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!lua.IsNumber(i + 1) || !lua.TryGetSingle(i + 1, out v[i]))
                return lua.Fail($"bad argument #{i + 1} to 'CalculatePath' (number expected, got {lua.TypeOf(i + 1).ToString().ToLowerInvariant()})");
        }
        try
        {
            if (!CalculateNavPath(v[0], v[1], v[2], v[3], sNavPath))
            {
                lua.Push(false);
                return 1;
            }
            lua.Push(true);
            var corners = sNavPath.Corners;
            lua.NewTable(corners.Count);
            for (int i = 0; i < corners.Count; i++)
            {
                lua.NewTable(0, 3);
                lua.Push(corners[i].X);
                lua.RawSetField(-2, "x");
                lua.Push(corners[i].Y);
                lua.RawSetField(-2, "y");
                lua.Push(corners[i].Z);
                lua.RawSetField(-2, "z");
                lua.RawSetIndex(-2, i + 1);
            }
            return 2;
        }
        catch (Exception e)
        {
            return lua.Fail($"CalculatePath: {e.Message}");
        }
    }

    /// <summary>The C# form of the script function <see cref="CalculatePath(LuaStack)"/>: fills <paramref name="path"/>.</summary>
    [LuaHide]
    public static bool CalculateNavPath(float sx, float sz, float dx, float dz, NavMeshPath path)
    {
        path.Clear();
        var mesh = NavigationSystem.Current?.Mesh;
        if (mesh is null) return false;
        if (!mesh.SamplePosition(new Vector3(sx, 0, sz), 1f, NavArea.AllAreas, out var start)) return false;
        if (!mesh.SamplePosition(new Vector3(dx, 0, dz), 1f, NavArea.AllAreas, out var end)) return false;
        return mesh.CalculatePath(start.Position, end.Position, NavArea.AllAreas, path);
    }

    /// <summary>The navigation-mesh point nearest to (x, y, z) within <paramref name="dist"/> on any area: true and the point; otherwise false and (0, 0, 0).</summary>
    public static bool NavMeshSamplePosition(float x, float y, float z, float dist, out float newX, out float newY, out float newZ)
    {
        newX = newY = newZ = 0;
        var mesh = NavigationSystem.Current?.Mesh;
        if (mesh is null || !mesh.SamplePosition(new Vector3(x, y, z), dist, NavArea.AllAreas, out var hit)) return false;
        (newX, newY, newZ) = (hit.Position.X, hit.Position.Y, hit.Position.Z);
        return true;
    }

    /// <summary>Traces along the navigation mesh from the start towards the end on any area: when an edge blocks it, true with the hit's x and z, the distance travelled and the area mask there; otherwise false and zeros.</summary>
    public static bool NavMeshRaycastPath(float sx, float sy, float sz, float dx, float dy, float dz, out float newX, out float newZ, out float dist, out int mask)
    {
        newX = newZ = dist = 0;
        mask = 0;
        var mesh = NavigationSystem.Current?.Mesh;
        if (mesh is null || !mesh.Raycast(new Vector3(sx, sy, sz), new Vector3(dx, dy, dz), NavArea.AllAreas, out var hit)) return false;
        (newX, newZ, dist, mask) = (hit.Position.X, hit.Position.Z, hit.Distance, hit.Mask);
        return true;
    }

    /// <summary>The navigation-mesh edge closest to (x, y, z) on any area: true with the edge point's x and z, the distance and the edge normal's x and z; otherwise false and zeros.</summary>
    public static bool NavMeshFindClosestEdge(float x, float y, float z, out float newX, out float newZ, out float dist, out float normalX, out float normalZ)
    {
        newX = newZ = dist = normalX = normalZ = 0;
        var mesh = NavigationSystem.Current?.Mesh;
        if (mesh is null || !mesh.FindClosestEdge(new Vector3(x, y, z), NavArea.AllAreas, out var hit)) return false;
        (newX, newZ, dist, normalX, normalZ) = (hit.Position.X, hit.Position.Z, hit.Distance, hit.Normal.X, hit.Normal.Z);
        return true;
    }
}
