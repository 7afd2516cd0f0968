/*
 * Compares mesh path lengths with a grid search over the same built data, on floors strewn with 30
 * random boxes. The seed fixes both the boxes and the point pairs, so a failing case can be
 * repeated.
 */
using System.Numerics;

namespace Vorsk.Engine.Navigation.Tests;

public class NavMeshRandomMapTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Paths_on_random_maps_are_within_five_percent_of_a_grid_search_over_the_same_cells(int seed)
    {
        const float size = 40;
        var random = new Random(seed);
        var sources = NavTestMaps.Floor(size);
        for (int i = 0; i < 30; i++)
        {
            // Box sides stay below 0.5 + 3.5 = 4 m, so starting below size - 4 keeps boxes on the
            // floor.
            float x = (float)random.NextDouble() * (size - 4), z = (float)random.NextDouble() * (size - 4);
            float w = 0.5f + (float)random.NextDouble() * 3.5f, d = 0.5f + (float)random.NextDouble() * 3.5f;
            sources.Add(NavMeshBuildSource.Box(new Vector3(x, 0, z), new Vector3(x + w, 2, z + d)));
        }
        var mesh = NavTestMaps.Build(sources, size);
        var grid = new GridPathfinder(mesh.Data, (int)(size / mesh.Data.Settings.CellSize));
        var path = new NavMeshPath();
        int compared = 0;
        for (int attempt = 0; attempt < 400 && compared < 40; attempt++)
        {
            var a = new Vector3((float)random.NextDouble() * size, 0, (float)random.NextDouble() * size);
            var b = new Vector3((float)random.NextDouble() * size, 0, (float)random.NextDouble() * size);
            // Short pairs are skipped because a small absolute error would weigh too much: 5% of
            // 10 m is 0.5 m.
            if (Vector3.Distance(a, b) < 10) continue;
            var reference = grid.PathLength(a, b);
            // Random ends may have no route between them; such pairs give no reference to compare
            // with.
            if (reference is null) continue;
            Assert.True(mesh.CalculatePath(a, b, NavArea.AllAreas, path), $"no path from {a} to {b}");
            Assert.Equal(NavMeshPathStatus.Complete, path.Status);
            float ratio = path.Length / reference.Value;
            Assert.True(ratio is > 0.95f and < 1.05f, $"{a} to {b}: {path.Length:0.00} m against the grid's {reference:0.00} m");
            compared++;
        }
        // Without this the test would pass even if nearly all pairs had been skipped.
        Assert.True(compared >= 20);
    }
}
