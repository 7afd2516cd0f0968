/*
 * Checks that nav mesh data survives storage and that a mesh can be built from a map template. One
 * test writes the data as JSON and reads it into a new instance through the type registry, another
 * feeds damaged bytes to FromBytes, and the last goes from template to colliders to mesh. Both the
 * stored mesh and the template use the same layout, a floor with a wall that a path has to go
 * round.
 */
using System.Numerics;
using System.Text.Json;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Navigation.Tests;

public class NavMeshDataAssetTests
{
    /// <summary>
    /// A 20 m floor with a box at x 9 to 11 that runs from z = 0 to 15, leaving only the strip
    /// beyond z = 15 to get from one side to the other.
    /// </summary>
    static NavMeshData Bridge()
    {
        var sources = NavTestMaps.Floor(20);
        sources.Add(NavMeshBuildSource.Box(new Vector3(9, 0, 0), new Vector3(11, 3, 15)));
        return NavMeshBuilder.Build(sources, new Vector3(0, -1, 0), new Vector3(20, 10, 20), NavTestMaps.Settings());
    }

    [Fact]
    public void The_data_asset_json_reads_back_to_a_mesh_that_answers_like_the_original()
    {
        // Has to come before the lookup below, which finds the type by its registered name.
        NavigationTypes.Register();
        var data = Bridge();
        var json = DataAssetJson.ToJson(data);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal("NavMeshData", doc.RootElement.GetProperty("type").GetString());
        var registered = TypeRegistry.FindDataType("NavMeshData")!;
        // The registry makes an empty instance and its serializer fills it from the "data" part of
        // the document.
        var copy = (NavMeshData)registered.CreateInstance();
        registered.Serializer.Read(copy, doc.RootElement.GetProperty("data"), new SerializationContext());
        Assert.Equal(data.PolygonCount, copy.PolygonCount);
        Assert.Equal(data.BoundsMax, copy.BoundsMax);
        var a = new NavMeshPath();
        var b = new NavMeshPath();
        Assert.True(new NavMesh(data).CalculatePath(new Vector3(5, 0, 5), new Vector3(15, 0, 5), NavArea.AllAreas, a));
        Assert.True(new NavMesh(copy).CalculatePath(new Vector3(5, 0, 5), new Vector3(15, 0, 5), NavArea.AllAreas, b));
        // Corners are compared without a tolerance, so the reloaded mesh must give exactly the
        // same path.
        Assert.Equal(a.Corners, b.Corners);
    }

    [Theory]
    [InlineData(0)] // empty
    [InlineData(3)] // cut inside the magic
    [InlineData(100)] // cut inside the tiles
    [InlineData(-1)] // a polygon index bent out of range
    public void Damaged_bytes_are_refused_with_invalid_data(int cut)
    {
        var bytes = Bridge().ToBytes();
        // A cut of 0 or more keeps that many leading bytes; -1 keeps the full length and goes to
        // the branch that overwrites values.
        if (cut >= 0) bytes = bytes[..cut];
        else
        {
            // The last int of the file belongs to the last tile's cell heights; the cell-polygon list before it is bent instead.
            var data = NavMeshData.FromBytes(bytes);
            // The undamaged bytes are read first, so the exception below can only come from the
            // overwriting.
            Assert.True(data.PolygonCount > 0);
            // Works back from the end and overwrites every four-byte group down to offset 200, not
            // just one index. 1 << 30 is 1,073,741,824, far more polygons than this small map can
            // have, and the leading bytes stay as they were.
            for (int i = bytes.Length - 4; i > 200; i -= 4) BitConverter.TryWriteBytes(bytes.AsSpan(i, 4), 1 << 30);
        }
        Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(bytes));
    }

    [Fact]
    public void A_map_template_made_of_colliders_alone_gives_a_mesh_round_its_wall()
    {
        using var scene = new NavScene();
        NavigationTypes.Register();
        var template = SceneObjectTemplate.Parse("""
            { "name": "Map", "children": [
                { "name": "Ground", "position": [10, -0.5, 10],
                  "components": [ { "type": "BoxCollider", "data": { "Size": [20, 1, 20] } } ] },
                { "name": "Wall", "position": [10, 1.5, 7.5],
                  "components": [ { "type": "BoxCollider", "data": { "Size": [2, 3, 15], "IsTrigger": false } } ] },
                { "name": "Trigger", "position": [3, 1, 15],
                  "components": [ { "type": "SphereCollider", "data": { "Radius": 1.5, "IsTrigger": true } } ] } ] }
            """);
        // Ground is 1 m thick and centred at y = -0.5, so its top is at 0. Wall is 15 m long and
        // centred at z = 7.5, so it covers z 0 to 15 and x 9 to 11.
        var map = template.Instantiate();
        var sources = NavMeshSourceCollector.Collect([map.Transform], new Vector3(0, -1, 0), new Vector3(20, 10, 20));
        // Three colliders are in the map, but the trigger must not become an obstacle.
        Assert.Equal(2, sources.Count);
        var mesh = new NavMesh(NavMeshBuilder.Build(sources, new Vector3(0, -1, 0), new Vector3(20, 10, 20), NavTestMaps.Settings()));
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(15, 0, 5), NavArea.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // The straight line is 10 m. Round the wall's end it is at least 10.8 + 2 + 10.8, about
        // 23.5 m, so 20 tells the two apart.
        Assert.True(path.Length > 20, $"round the wall's end: {path.Length:0.0} m");
    }
}
