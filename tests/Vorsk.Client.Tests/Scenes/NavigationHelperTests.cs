/*
 * Runs the navigation helpers of GameTool and the Transform extensions against small worlds made
 * of box colliders. Most tests place boxes, add a LocalNavMeshBuilder on an object with its
 * default name, and call RebuildNavMesh before any query, since queries without a mesh just answer
 * false. Two platforms with a gap between them test the off-mesh links, because only a link can
 * join them. The last tests cover a map that brings its own baked mesh and a role that turns with
 * its agent.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Navigation;
using Vorsk.Engine.Physics;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

public sealed class NavigationHelperTests : IDisposable
{
    readonly SceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    static NavigationSystem Nav => NavigationSystem.Current!;

    /// <summary>A 30 m ground of box colliders with a wall across x = 14..16 for z below 20, and the builder on "_NavBuilder".</summary>
    static LocalNavMeshBuilder Town(bool wall = true)
    {
        // The ground's top face is at y = 0, the height the queries below expect.
        Box(new Vector3(0, -1, 0), new Vector3(30, 0, 30));
        // The wall ends at z = 20 and the ground at 30, which leaves a 10 m gap to walk through.
        if (wall) Box(new Vector3(14, 0, 0), new Vector3(16, 3, 20));
        var obj = new SceneObject(LocalNavMeshBuilder.DefaultObjectName);
        // Centre (15, 0, 15) with size (30, 8, 30) covers the whole ground and heights from -4 to
        // 4, so the 3 m wall is included.
        obj.Transform.Position = new Vector3(15, 0, 15);
        var builder = obj.AddComponent<LocalNavMeshBuilder>();
        builder.Size = new Vector3(30, 8, 30);
        return builder;
    }

    /// <summary>
    /// Turns two corners into a centred collider: the wall from (14, 0, 0) to (16, 3, 20) becomes
    /// position (15, 1.5, 10) and size (2, 3, 20).
    /// </summary>
    static void Box(Vector3 min, Vector3 max)
    {
        var obj = new SceneObject("box");
        obj.Transform.Position = (min + max) * 0.5f;
        obj.AddComponent<BoxCollider>().Size = max - min;
    }

    [Fact]
    public void Without_a_builder_BuildNavMesh_is_false_and_the_queries_answer_false_with_zeros()
    {
        // Both modes are tried, as false has two meanings: no builder was found, or an
        // asynchronous build has only been started.
        Assert.False(GameTool.RebuildNavMesh(false));
        Assert.False(GameTool.RebuildNavMesh(true));
        Assert.False(GameTool.NavMeshSamplePosition(1, 0, 1, 5, out float x, out float y, out float z));
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Assert.False(GameTool.CalculateNavPath(1, 1, 5, 5, new NavMeshPath()));
        Assert.False(GameTool.NavMeshRaycastPath(1, 0, 1, 5, 0, 5, out _, out _, out _, out int mask));
        Assert.Equal(0, mask);
        Assert.False(GameTool.NavMeshFindClosestEdge(1, 0, 1, out _, out _, out float dist, out _, out _));
        Assert.Equal(0f, dist);
    }

    [Fact]
    public void The_builder_on_NavBuilder_builds_and_the_queries_see_the_wall()
    {
        Town();
        Assert.True(GameTool.RebuildNavMesh(false));
        var path = new NavMeshPath();
        Assert.True(GameTool.CalculateNavPath(5, 5, 25, 5, path));
        // The straight line is 20 m. Round the wall's end it is about 17.5 m to (14, 20), 2 m
        // across and 17.5 m back, roughly 37 m.
        Assert.True(path.Length > 35, $"the path goes through the wall: {path.Length}");
        // Starts 2 m above the ground with a reach of 3 m, so the sample drops to y = 0 and keeps
        // its x and z.
        Assert.True(GameTool.NavMeshSamplePosition(5.3f, 2f, 5.7f, 3f, out float sx, out float sy, out float sz));
        Assert.Equal(5.3f, sx, 2);
        Assert.Equal(0f, sy, 1);
        Assert.Equal(5.7f, sz, 2);
        Assert.True(GameTool.NavMeshRaycastPath(5, 0, 5, 25, 0, 5, out float hx, out float hz, out float hd, out int mask));
        // The ray stops a little short of the wall face at x = 14, where the mesh ends.
        Assert.InRange(hx, 13f, 14f);
        Assert.Equal(5f, hz, 2);
        // The ray runs along x at constant z, so the distance is just the difference in x from the
        // start at 5.
        Assert.Equal(hx - 5, hd, 2);
        Assert.Equal(1 << NavArea.Walkable, mask);
        Assert.True(GameTool.NavMeshFindClosestEdge(12, 0, 10, out float ex, out _, out float ed, out float nx, out _));
        Assert.InRange(ex, 13f, 14f);
        // From x = 12 to an edge between 13 and 14 is 1 to 2 m. The normal below points back along
        // -x, away from the wall.
        Assert.InRange(ed, 1f, 2f);
        Assert.Equal(-1f, nx, 3);
    }

    [Theory]
    [InlineData(500f, 500f)] // far off the mesh
    [InlineData(15f, 10f)] // inside the wall
    public void A_point_off_the_mesh_gives_no_path_and_no_sample(float x, float z)
    {
        Town();
        Assert.True(GameTool.RebuildNavMesh(false));
        // The bad point is tried as the end and then as the start, since either one must rule out
        // a path.
        Assert.False(GameTool.CalculateNavPath(5, 5, x, z, new NavMeshPath()));
        Assert.False(GameTool.CalculateNavPath(x, z, 5, 5, new NavMeshPath()));
        // At x = 15 the wall faces are 1 m away on both sides, so a reach of 0.5 m finds no mesh.
        Assert.False(GameTool.NavMeshSamplePosition(x, 0, z, 0.5f, out _, out _, out _));
    }

    [Fact]
    public void The_asynchronous_build_returns_false_at_once_and_the_mesh_arrives_later()
    {
        Town(wall: false);
        Assert.Null(Nav.Mesh);
        // False here means that the mesh is not ready yet, not that the build failed; the mesh
        // itself has to be watched.
        Assert.False(GameTool.RebuildNavMesh(true));
        Assert.Null(Nav.Mesh);
        // Waits for up to 500 frames and ends as soon as the mesh is there. The sleep gives the
        // build real time, which steps alone would pass too quickly.
        for (int i = 0; i < 500 && Nav.Mesh is null; i++)
        {
            _rig.Step();
            Thread.Sleep(5);
        }
        Assert.NotNull(Nav.Mesh);
        Assert.True(GameTool.NavMeshSamplePosition(15, 0, 15, 1, out _, out _, out _));
    }

    [Fact]
    public void AddOffMeshLink1_keeps_one_end_child_and_replaces_its_links_when_called_again()
    {
        Box(new Vector3(0, -1, 0), new Vector3(8, 0, 30));
        // Leaves a gap from x = 8 to 12 between the platforms, so a complete path across needs a
        // link.
        Box(new Vector3(12, -1, 0), new Vector3(20, 0, 30));
        var builderObj = new SceneObject(LocalNavMeshBuilder.DefaultObjectName);
        builderObj.Transform.Position = new Vector3(10, 0, 15);
        builderObj.AddComponent<LocalNavMeshBuilder>().Size = new Vector3(20, 8, 30);
        Assert.True(GameTool.RebuildNavMesh(false));
        var door = new SceneObject("door").Transform;
        door.Position = new Vector3(7, 0, 5);

        var end = door.AddOffMeshLink1(13, 5);
        Assert.Equal(TransformExtensions.LinkToName, end.SceneObject.Name);
        Assert.Same(door, end.Parent);
        Assert.Equal(new Vector3(13, 0, 5), end.Position);
        int links = Nav.LinkCount;
        // One call makes two links, so the count must still be 2 after the second call.
        Assert.Equal(2, links);
        var path = new NavMeshPath();
        Assert.True(GameTool.CalculateNavPath(2, 5, 18, 5, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);

        door.Position = new Vector3(7, 0, 25);
        var again = door.AddOffMeshLink1(13, 25);
        Assert.Same(end, again);
        Assert.Equal(1, door.ChildCount);
        Assert.Equal(links, Nav.LinkCount);
        Assert.True(GameTool.CalculateNavPath(2, 25, 18, 25, path));
        // Straight across at z = 25 is 16 m. A detour over the old link at z = 5 would add about
        // 20 m each way.
        Assert.True(path.Length < 18, $"the path still uses the first link: {path.Length}");
        Assert.True(GameTool.CalculateNavPath(2, 5, 18, 5, path));
        // With the first link gone, the way from z = 5 leads over z = 25 and back, about 47 m.
        Assert.True(path.Length > 30, $"the first link is still there: {path.Length}");
    }

    [Fact]
    public void AddOffMeshLink_makes_a_one_way_link_at_height_zero_and_RemoveOffMeshLink_takes_it_away()
    {
        Box(new Vector3(0, -1, 0), new Vector3(8, 0, 20));
        Box(new Vector3(12, -1, 0), new Vector3(20, 0, 20));
        var builderObj = new SceneObject(LocalNavMeshBuilder.DefaultObjectName);
        builderObj.Transform.Position = new Vector3(10, 0, 10);
        builderObj.AddComponent<LocalNavMeshBuilder>().Size = new Vector3(20, 8, 20);
        Assert.True(GameTool.RebuildNavMesh(false));
        var jump = new SceneObject("jump").Transform;
        // The object stands at height 3 and the call passes 5 as its middle argument, yet both
        // link ends are expected at height 0.
        jump.Position = new Vector3(7, 3, 10);
        jump.AddOffMeshLink(13, 5, 10);
        var link = jump.SceneObject.GetComponent<NavMeshLink>()!;
        Assert.False(link.Bidirectional);
        Assert.Equal(2, link.Area);
        Assert.Equal(1f, link.CostModifier);
        Assert.Equal(new Vector3(7, 0, 10), link.WorldEnds.Start);
        Assert.Equal(new Vector3(13, 0, 10), link.WorldEnds.End);
        var path = new NavMeshPath();
        Assert.True(GameTool.CalculateNavPath(2, 10, 18, 10, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // A true result only says that some path was found. Against the link's direction it stops
        // at the gap, so the status has to be read to tell Partial from Complete.
        Assert.True(GameTool.CalculateNavPath(18, 10, 2, 10, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);

        jump.RemoveOffMeshLink();
        Assert.Equal(0, Nav.LinkCount);
        Assert.True(GameTool.CalculateNavPath(2, 10, 18, 10, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        // A second removal, with no link left, must pass without throwing.
        jump.RemoveOffMeshLink();
    }

    [Fact]
    public void A_map_with_baked_data_makes_it_the_active_mesh_until_it_is_destroyed()
    {
        // Builds the mesh data straight from one quad, so no colliders or builder are involved and
        // the map is its only source.
        var data = NavMeshBuilder.Build(new[] { NavMeshBuildSource.Quad(0, 0, 10, 10, 0) }, new Vector3(0, -1, 0), new Vector3(10, 5, 10));
        var root = new SceneObject("map");
        root.SetActive(false);
        root.AddComponent<MapInfo>().mNaMeshData = data;
        root.SetActive(true);
        Assert.Same(data, Nav.Data);
        EngineObject.Destroy(root);
        // Destroy takes effect with the frame, so the mesh is checked only after a step.
        _rig.Step();
        Assert.Null(Nav.Data);
    }

    [Fact]
    public void The_roaming_role_faces_where_its_agent_walks()
    {
        Town(wall: false);
        Assert.True(GameTool.RebuildNavMesh(false));
        var role = new SceneObject("role");
        role.Transform.Position = new Vector3(5, 0, 5);
        var agent = role.AddComponent<NavMeshAgent>();
        role.AddComponent<MapRoamingMainRole>();
        _rig.Step();
        agent.Destination = new Vector3(25, 0, 5);
        _rig.Step(10);
        // The agent must still be under way, or the facing checked below would not be that of a
        // walking role.
        Assert.True(agent.RemainingDistance > 0);
        var forward = role.Transform.Forward;
        // The target lies straight along +x; 0.99 allows the role to be about 8 degrees off.
        Assert.True(forward.X > 0.99f, $"the role faces {forward}");
    }
}
