/*
 * Checks the raycast, closest-edge, sampling and path queries of a built navigation mesh against
 * distances worked out by hand. The query tests build the same small wall map afresh, so they
 * share no state and can run in any order. Expected numbers come from the 0.5 m agent radius in
 * the shared settings, which pulls the walkable edge back from walls and from the map border.
 */
using System.Numerics;

namespace Vorsk.Engine.Navigation.Tests;

public class NavMeshQueryTests
{
    // A 20 m floor with a wall across x = 9..11 for z < 15: eroded, the walkable edge is at x = 8.5.
    static NavMesh WallMap()
    {
        var sources = NavTestMaps.Floor(20);
        sources.Add(NavMeshBuildSource.Box(new Vector3(9, 0, 0), new Vector3(11, 3, 15)));
        return NavTestMaps.Build(sources, 20);
    }

    [Fact]
    public void A_ray_along_the_surface_stops_at_the_wall_with_its_normal_and_passes_where_it_is_open()
    {
        var mesh = WallMap();
        Assert.True(mesh.Raycast(new Vector3(4, 0, 5), new Vector3(16, 0, 5), NavArea.AllAreas, out var hit));
        Assert.Equal(8.5f, hit.Position.X, 2);
        Assert.Equal(5f, hit.Position.Z, 2);
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.Equal(1 << NavArea.Walkable, hit.Mask);
        // The wall ends at z = 15, or 15.5 once eroded, so a ray along z = 18 runs past it.
        Assert.False(mesh.Raycast(new Vector3(4, 0, 18), new Vector3(16, 0, 18), NavArea.AllAreas, out var open));
        Assert.False(open.Hit);
    }

    [Fact]
    public void The_closest_edge_is_the_nearer_wall_with_a_normal_into_the_walkable_side()
    {
        var mesh = WallMap();
        Assert.True(mesh.FindClosestEdge(new Vector3(7.5f, 0, 5), NavArea.AllAreas, out var hit));
        Assert.Equal(1f, hit.Distance, 2);
        Assert.Equal(8.5f, hit.Position.X, 2);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        // The map's border is also an edge: at z = 1.2 it lies 1.2 - 0.5 = 0.7 m away, nearer than
        // the one at x = 0.5, which is 2.5 m away.
        Assert.True(mesh.FindClosestEdge(new Vector3(3, 0, 1.2f), NavArea.AllAreas, out var border));
        Assert.Equal(0.7f, border.Distance, 1); // the map's own edge, eroded to z = 0.5
        Assert.Equal(Vector3.UnitZ, border.Normal);
    }

    [Theory]
    [InlineData(5, 0, 5, 0.5f, true)]      // on the mesh
    [InlineData(5, 0.8f, 5, 1f, true)]     // above it, within reach
    [InlineData(10, 0, 5, 1f, false)]      // inside the wall, the mesh is 1.5 m away
    [InlineData(10, 0, 5, 2f, true)]
    [InlineData(500, 0, 500, 5f, false)]   // far off the map
    public void Sampling_finds_the_nearest_point_within_the_distance(float x, float y, float z, float distance, bool found)
    {
        var mesh = WallMap();
        Assert.Equal(found, mesh.SamplePosition(new Vector3(x, y, z), distance, NavArea.AllAreas, out var hit));
        // The hit is checked only when one is expected; it may lie anywhere within the reach.
        if (found) Assert.InRange(Vector3.Distance(hit.Position, new Vector3(x, y, z)), 0, distance);
    }

    [Fact]
    public void Warm_queries_allocate_nothing()
    {
        var mesh = WallMap();
        var path = new NavMeshPath();
        void Run()
        {
            mesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(15, 0, 5), NavArea.AllAreas, path);
            mesh.SamplePosition(new Vector3(10, 0, 5), 2, NavArea.AllAreas, out _);
            mesh.Raycast(new Vector3(4, 0, 5), new Vector3(16, 0, 5), NavArea.AllAreas, out _);
            mesh.FindClosestEdge(new Vector3(7.5f, 0, 5), NavArea.AllAreas, out _);
        }
        // This unmeasured run lets first-use allocations happen before the counter is read.
        Run();
        // The counter covers this thread alone, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
