/*
 * Checks path queries on small meshes whose right answers can be worked out by hand: open floor,
 * costly areas, walls, islands, links, two levels and a rebuilt tile. Each test lists its build
 * sources, builds a mesh and asks CalculatePath to fill a NavMeshPath, then looks at its status,
 * corners and length. A path object is refilled by every query, so whatever is needed from an
 * earlier one must be copied first. The return value alone does not mean that the end was reached,
 * because a partial path also returns true.
 */
using System.Numerics;

namespace Vorsk.Engine.Navigation.Tests;

public class NavMeshPathTests
{
    [Fact]
    public void On_an_open_floor_the_path_is_the_straight_line()
    {
        var mesh = NavTestMaps.Build(NavTestMaps.Floor(20), 20);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 3), new Vector3(17, 0, 15), NavArea.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // Two corners are just the start and the end, so nothing bends the path. Its length is the
        // root of 15² + 12², about 19.21 m.
        Assert.Equal(2, path.Corners.Count);
        Assert.Equal(Vector3.Distance(new Vector3(2, 0, 3), new Vector3(17, 0, 15)), path.Length, 2);
    }

    [Fact]
    public void A_clear_straight_line_over_a_dear_area_gives_way_to_the_cheaper_way_round_it()
    {
        // A strip of area 3 across most of the floor, open at its north end.
        var sources = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Quad(0, 0, 8, 20, 0),
            NavMeshBuildSource.Quad(8, 0, 12, 14, 0, area: 3),
            NavMeshBuildSource.Quad(8, 14, 12, 20, 0),
            NavMeshBuildSource.Quad(12, 0, 20, 20, 0),
        };
        var mesh = NavTestMaps.Build(sources, 20);
        var path = new NavMeshPath();
        Vector3 a = new(2, 0, 4), b = new(18, 0, 4);
        Assert.True(mesh.CalculatePath(a, b, NavArea.AllAreas, path));
        // With no cost set for area 3 yet, the path goes straight over the strip.
        Assert.Equal(2, path.Corners.Count);

        // Applies to the next query without a rebuild. At ten times the cost per metre the 4 m
        // strip counts as 40, so straight on comes to 52, while the way by z = 14 is about 27.
        mesh.SetAreaCost(3, 10);
        Assert.True(mesh.CalculatePath(a, b, NavArea.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.True(path.Corners.Count > 2);
        // The strip ends at z = 14; half a metre is left for the cell size.
        Assert.True(path.Corners.Max(c => c.Z) > 13.5f, "the path stays on the dear strip");
    }

    [Fact]
    public void A_path_around_a_wall_is_longer_than_the_line_through_it_and_keeps_out_of_its_eroded_area()
    {
        var sources = NavTestMaps.Floor(20);
        sources.Add(NavMeshBuildSource.Box(new Vector3(9, 0, 0), new Vector3(11, 3, 15)));
        var mesh = NavTestMaps.Build(sources, 20);
        var path = new NavMeshPath();
        var start = new Vector3(5, 0, 5);
        var end = new Vector3(15, 0, 5);
        Assert.True(mesh.CalculatePath(start, end, NavArea.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // The line through the wall is 10 m, and going round its end takes more than 23.
        Assert.True(path.Length > Vector3.Distance(start, end) + 10);
        // The walkable area keeps half a metre from the wall. One centimetre is taken off so that
        // points right on its edge do not fail.
        const float r = 0.5f - 0.01f;
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            for (float t = 0; t <= 1; t += 0.01f)
            {
                var p = Vector3.Lerp(a, b, t);
                // The distance from p to the wall seen from above: dx is 0 between x = 9 and 11,
                // dz is 0 up to z = 15. At (8.7, 15.3) both are 0.3, and 0.18 is under r² =
                // 0.2401, so that point would count as inside. The wall starts at the floor's
                // edge, so no term is needed below z = 0.
                float dx = MathF.Max(0, MathF.Max(9 - p.X, p.X - 11)), dz = MathF.Max(0, p.Z - 15);
                bool inside = dx * dx + dz * dz < r * r;
                Assert.False(inside, $"the path passes {p} inside the wall's eroded area");
            }
        }
        // Around the end of the wall: the path turns near (9 - r, 15 + r) and (11 + r, 15 + r).
        Assert.Contains(path.Corners, c => c.Z > 15 && c.Z < 16.2f);
    }

    [Fact]
    public void An_end_that_cannot_be_reached_gives_a_partial_path_to_the_nearest_point_and_off_mesh_points_none()
    {
        var sources = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Quad(0, 0, 8, 8, 0),
            NavMeshBuildSource.Quad(12, 0, 20, 8, 0),
        };
        var mesh = NavTestMaps.Build(sources, 20);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 4), new Vector3(18, 0, 4), NavArea.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        // The first island ends at x = 8 and its walkable part a little earlier, so the path stops
        // between 7 and 8.
        Assert.InRange(path.Corners[^1].X, 7, 8);
        // x = 10 lies in the gap. An end off the mesh gives no path at all, and the status left
        // from the query before is overwritten.
        Assert.False(mesh.CalculatePath(new Vector3(2, 0, 4), new Vector3(10, 0, 4), NavArea.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        // The islands' edges are 2 m away, beyond a search distance of 1 but within 3.
        Assert.False(mesh.SamplePosition(new Vector3(10, 0, 4), 1f, NavArea.AllAreas, out _));
        Assert.True(mesh.SamplePosition(new Vector3(10, 0, 4), 3f, NavArea.AllAreas, out var hit));
        Assert.InRange(hit.Position.X, 7, 8);
    }

    [Fact]
    public void A_link_joins_two_islands_one_way_or_both_and_can_be_removed()
    {
        var sources = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Quad(0, 0, 8, 8, 0),
            NavMeshBuildSource.Quad(12, 0, 20, 8, 0),
        };
        var mesh = NavTestMaps.Build(sources, 20);
        var path = new NavMeshPath();
        var a = new Vector3(2, 0, 4);
        var b = new Vector3(18, 0, 4);
        // The link bridges the gap from inside one island to inside the other, as both of its ends
        // must lie on the mesh to be of use.
        int link = mesh.AddLink(new Vector3(7, 0, 4), new Vector3(13, 0, 4), bidirectional: false);
        Assert.True(mesh.CalculatePath(a, b, NavArea.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // 5 m to the link, 6 m along it and 5 m after it: the link's own length counts.
        Assert.Equal(16, path.Length, 1);
        // Against the direction of a one-way link, the far island is out of reach again.
        mesh.CalculatePath(b, a, NavArea.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        // A mask without the link's area does not take it.
        mesh.CalculatePath(a, b, ~(1 << NavArea.Jump), path);
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.True(mesh.RemoveLink(link));
        // An id can be removed only once; the second call reports that nothing was there.
        Assert.False(mesh.RemoveLink(link));
        mesh.AddLink(new Vector3(7, 0, 4), new Vector3(13, 0, 4), bidirectional: true);
        mesh.CalculatePath(b, a, NavArea.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
    }

    [Fact]
    public void A_bridge_over_a_road_gives_two_levels_that_paths_keep_to()
    {
        var sources = NavTestMaps.Floor(30);
        // The deck at 3 m over the road (which runs along x), with a ramp down to the ground at each end.
        sources.Add(NavMeshBuildSource.Box(new Vector3(13, 2.8f, 8), new Vector3(17, 3, 22)));
        // Each ramp rises 3 m over 5 m and meets the deck's edge, the first at z = 8 and the
        // second at z = 22.
        sources.Add(Ramp(13, 17, 3, 8, 0, 3));
        sources.Add(Ramp(13, 17, 27, 22, 0, 3));
        var mesh = NavTestMaps.Build(sources, 30);
        // The levels are 3 m apart and the search reaches 1 m, so each sample can find only the
        // level next to it.
        Assert.True(mesh.SamplePosition(new Vector3(15, 0.2f, 15), 1, NavArea.AllAreas, out var under));
        Assert.Equal(0, under.Position.Y, 1);
        Assert.True(mesh.SamplePosition(new Vector3(15, 3.2f, 15), 1, NavArea.AllAreas, out var over));
        Assert.Equal(3, over.Position.Y, 1);

        var path = new NavMeshPath();
        // Under the bridge, along the road.
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 15), new Vector3(29, 0, 15), NavArea.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // 28 m is the straight line from x = 1 to 29, so the path went under the deck and not over
        // it.
        Assert.Equal(28, path.Length, 1);
        // From the deck down to the road beside it: off the deck by a ramp, so much longer than the 12 m across.
        Assert.True(mesh.CalculatePath(new Vector3(15, 3, 15), new Vector3(3, 0, 15), NavArea.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // Rounded to whole metres, the first corner is at deck height, so the path did not begin
        // on the road below.
        Assert.Equal(3, path.Corners[0].Y, 0);
        // The foot of either ramp is 12 m from the middle of the deck, and the way back along the
        // road comes on top.
        Assert.True(path.Length > 20, $"path of {path.Length} m: {string.Join(" ", path.Corners)}");
    }

    /// <summary>
    /// Builds a sloping rectangle from two triangles that share the diagonal from corner 0 to
    /// corner 2. zLow may be greater than zHigh, as for the second ramp; the triangles then wind
    /// the other way seen from above.
    /// </summary>
    static NavMeshBuildSource Ramp(float x0, float x1, float zLow, float zHigh, float yLow, float yHigh)
    {
        var v = new[] { new Vector3(x0, yLow, zLow), new Vector3(x1, yLow, zLow), new Vector3(x1, yHigh, zHigh), new Vector3(x0, yHigh, zHigh) };
        return new NavMeshBuildSource(v, new[] { 0, 1, 2, 0, 2, 3 });
    }

    [Fact]
    public void Rebuilding_one_tile_after_a_change_keeps_paths_elsewhere_and_changes_those_through_it()
    {
        var sources = NavTestMaps.Floor(32);
        var mesh = NavTestMaps.Build(sources, 32, NavTestMaps.Settings(tileSize: 32)); // 8 m tiles, 4 x 4
        var far = new NavMeshPath();
        var through = new NavMeshPath();
        // This path stays at x 1 to 7, within the first column of tiles, well away from the
        // change.
        mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(7, 0, 30), NavArea.AllAreas, far);
        // Copied because the same path object is filled again after the rebuild.
        var before = far.Corners.ToArray();
        mesh.CalculatePath(new Vector3(17, 0, 20), new Vector3(31, 0, 20), NavArea.AllAreas, through);
        Assert.Equal(2, through.Corners.Count);

        // Tile (3, 2) covers x 24 to 32 and z 16 to 24. The box with half a metre around it spans
        // 24.5 to 27.5 and 16.5 to 23.5, so only that tile changes.
        sources.Add(NavMeshBuildSource.Box(new Vector3(25, 0, 17), new Vector3(27, 3, 23)));
        var (tx, tz) = NavMeshBuilder.TileAt(mesh.Data, 26, 20);
        // Changes the data that the mesh already uses, so the same NavMesh answers the queries
        // below. The sources passed are the full list, floor included.
        NavMeshBuilder.RebuildTile(mesh.Data, sources, tx, tz);

        mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(7, 0, 30), NavArea.AllAreas, far);
        // Compared without a tolerance: a path that does not touch the rebuilt tile must not move
        // at all.
        Assert.Equal(before, far.Corners.ToArray());
        mesh.CalculatePath(new Vector3(17, 0, 20), new Vector3(31, 0, 20), NavArea.AllAreas, through);
        Assert.Equal(NavMeshPathStatus.Complete, through.Status);
        // The box stands across the line at z = 20, so the path now has to bend round it.
        Assert.True(through.Corners.Count > 2);
    }
}
