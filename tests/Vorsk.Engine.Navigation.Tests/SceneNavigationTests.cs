/*
 * Runs navigation inside a stepping engine: builders turn scene objects into a mesh, the
 * navigation system holds it, and agents and links work on it. A test makes its own scene, places
 * ground and walls, calls the builder, then steps frames until a condition holds or a frame limit
 * is reached. Events such as arrival and build completion are caught in local variables that the
 * stepping condition reads. Disposing the scene disposes its engine, so it has to happen before
 * the next test makes one.
 */
using System.Numerics;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Navigation.Tests;

public class SceneNavigationTests
{
    [Fact]
    public void A_builder_builds_from_meshes_and_colliders_and_an_agent_walks_around_the_wall_and_arrives_once()
    {
        using var scene = new NavScene();
        NavScene.Ground(0, 0, 20, 20);
        NavScene.Wall(new Vector3(9, 0, 0), new Vector3(11, 3, 15));
        var builder = NavScene.Builder(new Vector3(10, 0, 10), new Vector3(20, 8, 20));
        Assert.True(builder.UpdateNavMesh());
        Assert.Same(builder.NavMeshData, scene.Navigation.Data);
        // The nearest walkable point is 1.5 m from the wall's middle line, so a hit within 0.3 m
        // would mean the collider was left out of the build.
        Assert.False(scene.Navigation.Mesh!.SamplePosition(new Vector3(10, 0, 5), 0.3f, NavArea.AllAreas, out _));

        var agent = NavScene.Agent(new Vector3(5, 0, 5));
        int arrivals = 0;
        agent.Arrived += _ => arrivals++;
        Assert.True(agent.SetDestination(new Vector3(15, 0, 5)));
        // The straight line is only 10 m. Going round the wall's eroded end at z = 15.5 takes
        // about 11.1 + 3 + 11.1 = 25 m, so more than 20 shows that the distance follows the path.
        Assert.True(agent.RemainingDistance > 20);
        // The limit of 900 frames at 1/30 s gives the agent 30 simulated seconds.
        int frames = scene.Run(900, () =>
        {
            var p = agent.Transform.Position;
            // The forbidden box is 0.1 m smaller than the wall on the tested sides, which
            // tolerates slight contact. It is checked before each frame, so cutting through midway
            // fails even if the agent arrives.
            Assert.False(p.X > 9.1f && p.X < 10.9f && p.Z < 14.9f, $"the agent is inside the wall at {p}");
            return arrivals > 0;
        });
        Assert.True(frames < 900, "the agent never arrived");
        // One more simulated second would reveal an arrival event that is raised again while the
        // agent stands at its goal.
        scene.Run(30);
        Assert.Equal(1, arrivals);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(15, 0, 5)) < 0.3f);
    }

    [Fact]
    public void The_asynchronous_build_returns_at_once_keeps_the_old_mesh_and_swaps_the_new_one_in_on_a_later_frame()
    {
        using var scene = new NavScene();
        NavScene.Ground(0, 0, 20, 20);
        var builder = NavScene.Builder(new Vector3(10, 0, 10), new Vector3(20, 8, 20));
        Assert.True(builder.UpdateNavMesh());
        var old = scene.Navigation.Data;
        NavScene.Wall(new Vector3(4, 0, 4), new Vector3(16, 3, 16));
        // Null means that no completion was reported yet, which keeps a failed build (false) apart
        // from an unfinished one.
        bool? finished = null;
        builder.BuildCompleted += (_, ok) => finished = ok;
        Assert.True(builder.UpdateNavMeshAsync());
        // No frame has run since the call, so the old data must still be in place here.
        Assert.Same(old, scene.Navigation.Data);
        // SpinOnce returns true, so the second half of the condition is false and never ends the
        // loop; it is there for its sleep. Frames are not paced, and 600 of them with 5 ms each
        // leave the build about 3 s of real time.
        scene.Run(600, () => finished is not null || !SpinOnce());
        Assert.True(finished);
        Assert.NotSame(old, scene.Navigation.Data);
        // The new wall spans 4 to 16 on both axes and its top is 3 m up, so nothing walkable lies
        // within 1 m of its centre on the ground.
        Assert.False(scene.Navigation.Mesh!.SamplePosition(new Vector3(10, 0, 10), 1f, NavArea.AllAreas, out _));
    }

    static bool SpinOnce()
    {
        Thread.Sleep(5);
        return true;
    }

    /// <summary>
    /// A builder without tags takes the ground, a matching tag takes it too, and a builder asking
    /// for "town" leaves untagged ground out.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], true)]
    [InlineData("town", new[] { "town" }, true)]
    [InlineData("", new[] { "town" }, false)]
    public void Source_tags_select_the_marked_objects(string groundTag, string[] builderTags, bool built)
    {
        using var scene = new NavScene();
        var ground = NavScene.Ground(0, 0, 20, 20);
        ground.AddComponent<NavMeshSourceTag>().Tag = groundTag;
        var builder = NavScene.Builder(new Vector3(10, 0, 10), new Vector3(20, 8, 20));
        builder.SourceTags.AddRange(builderTags);
        // The build succeeds in the third case as well, where the ground is left out, so only the
        // sampling below tells the cases apart.
        Assert.True(builder.UpdateNavMesh());
        Assert.Equal(built, scene.Navigation.Mesh!.SamplePosition(new Vector3(10, 0, 10), 0.5f, NavArea.AllAreas, out _));
    }

    [Fact]
    public void A_marker_sets_the_area_of_its_objects()
    {
        using var scene = new NavScene();
        NavScene.Ground(0, 0, 20, 20).AddComponent<NavMeshSourceTag>().Area = 5;
        Assert.True(NavScene.Builder(new Vector3(10, 0, 10), new Vector3(20, 8, 20)).UpdateNavMesh());
        Assert.True(scene.Navigation.Mesh!.SamplePosition(new Vector3(10, 0, 10), 0.5f, NavArea.AllAreas, out var hit));
        // The mask holds the area as a bit, not as its index: area 5 gives 1 << 5 = 32.
        Assert.Equal(1 << 5, hit.Mask);
    }

    [Fact]
    public void An_off_mesh_link_component_joins_two_islands_and_follows_its_ends_when_they_move()
    {
        using var scene = new NavScene();
        NavScene.Ground(0, 0, 8, 20);
        NavScene.Ground(12, 0, 20, 20, name: "island");
        Assert.True(NavScene.Builder(new Vector3(10, 0, 10), new Vector3(20, 8, 20)).UpdateNavMesh());
        var mesh = scene.Navigation.Mesh!;
        var path = new NavMeshPath();
        mesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(18, 0, 5), NavArea.AllAreas, path);
        // The grounds end at x = 8 and begin at x = 12, so without a link the path can only go
        // part of the way.
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);

        var start = new SceneObject("a").Transform;
        start.Position = new Vector3(7, 0, 5);
        var end = new SceneObject("b").Transform;
        end.Position = new Vector3(13, 0, 5);
        var link = new SceneObject("link").AddComponent<OffMeshLink>();
        link.StartTransform = start;
        link.EndTransform = end;
        // No frame has run since the ends were assigned, so setting them must be enough to bring
        // the link into use.
        Assert.True(link.Occupied);
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(18, 0, 5), NavArea.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);

        start.Position = new Vector3(7, 0, 15);
        end.Position = new Vector3(13, 0, 15);
        // Moved ends are picked up while the engine steps, so one frame has to run before the next
        // path is asked for.
        scene.Run(1);
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 15), new Vector3(18, 0, 15), NavArea.AllAreas, path));
        // Straight across at z = 15 is 16 m. By the old link at z = 5 it would be about 11.2 + 6 +
        // 11.2 = 28 m, so the limit of 18 tells the two apart.
        Assert.True(path.Length < 18, $"the path still goes by the old link: {path.Length}");

        link.Enabled = false;
        // Disabling removes the link at once, without a frame in between.
        Assert.Equal(0, scene.Navigation.LinkCount);
        mesh.CalculatePath(new Vector3(2, 0, 15), new Vector3(18, 0, 15), NavArea.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
    }

    [Fact]
    public void An_agent_crosses_a_link_to_the_other_island()
    {
        using var scene = new NavScene();
        NavScene.Ground(0, 0, 8, 20);
        NavScene.Ground(12, 0, 20, 20, name: "island");
        Assert.True(NavScene.Builder(new Vector3(10, 0, 10), new Vector3(20, 8, 20)).UpdateNavMesh());
        var link = new SceneObject("link").AddComponent<NavMeshLink>();
        link.StartPoint = new Vector3(7, 0, 5);
        link.EndPoint = new Vector3(13, 0, 5);
        // One direction is enough, as the agent goes from the start point's side to the end
        // point's side.
        link.Bidirectional = false;
        var agent = NavScene.Agent(new Vector3(2, 0, 5));
        bool arrived = false;
        agent.Arrived += _ => arrived = true;
        Assert.True(agent.SetDestination(new Vector3(18, 0, 10)));
        scene.Run(600, () => arrived);
        Assert.True(arrived);
        Assert.True(agent.Transform.Position.X > 12);
    }

    [Fact]
    public void Agents_walking_at_each_other_pass_without_overlapping()
    {
        using var scene = new NavScene();
        NavScene.Ground(0, 0, 30, 30);
        Assert.True(NavScene.Builder(new Vector3(15, 0, 15), new Vector3(30, 8, 30)).UpdateNavMesh());
        var a = NavScene.Agent(new Vector3(5, 0, 15), "a");
        var b = NavScene.Agent(new Vector3(25, 0, 15), "b");
        a.SetDestination(new Vector3(25, 0, 15));
        b.SetDestination(new Vector3(5, 0, 15));
        float closest = float.MaxValue;
        scene.Run(600, () =>
        {
            // Height is left out, so only the gap on the ground counts. The smallest value over
            // the frames is kept, because the agents are far apart again at the end.
            closest = MathF.Min(closest, Vector2.Distance(new Vector2(a.Transform.Position.X, a.Transform.Position.Z), new Vector2(b.Transform.Position.X, b.Transform.Position.Z)));
            return !a.HasPath && !b.HasPath;
        });
        Assert.True(closest > 0.9f, $"the agents came within {closest} m of each other");
        // Losing the path also ends the run, so the positions must show that both agents really
        // reached the other's starting point.
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(25, 0, 15)) < 0.5f);
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(5, 0, 15)) < 0.5f);
    }

    [Fact]
    public void A_destination_set_before_any_mesh_is_walked_once_the_mesh_comes()
    {
        using var scene = new NavScene();
        NavScene.Ground(0, 0, 20, 20);
        var agent = NavScene.Agent(new Vector3(2, 0, 2));
        // False says that there is no path yet, but the destination is kept, as the pending flag
        // shows.
        Assert.False(agent.SetDestination(new Vector3(18, 0, 2)));
        Assert.True(agent.PathPending);
        Assert.True(NavScene.Builder(new Vector3(10, 0, 10), new Vector3(20, 8, 20)).UpdateNavMesh());
        // The path exists right after the build, before a frame has run.
        Assert.True(agent.HasPath);
        bool arrived = false;
        agent.Arrived += _ => arrived = true;
        scene.Run(600, () => arrived);
        Assert.True(arrived);
    }

    [Fact]
    public void A_builder_without_sources_builds_an_empty_mesh_and_agents_stay_put()
    {
        using var scene = new NavScene();
        var builder = NavScene.Builder(new Vector3(10, 0, 10), new Vector3(20, 8, 20));
        // Having no sources is not a failure: the build returns true and installs data with zero
        // polygons.
        Assert.True(builder.UpdateNavMesh());
        Assert.Equal(0, scene.Navigation.Data!.PolygonCount);
        var agent = NavScene.Agent(new Vector3(2, 0, 2));
        Assert.False(agent.SetDestination(new Vector3(18, 0, 2)));
        scene.Run(10);
        // The comparison is exact, so even a small drift over the ten frames would fail.
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);
    }
}
