/*
 * Generates small models from JSON parameters, writes them to a .glb file and reads them back, to
 * check that each kind imports as a prefab with the expected number of materials and has its faces
 * turned outwards. Other tests check that equal parameters give equal bytes, that the seed changes
 * a tile, and that bad parameters raise a ContentException whose message names the value. Params
 * turns the JSON text into the generator's input, and Dispose deletes the temporary folder.
 */
using System.Text.Json;
using Vorsk.Engine.Assets;
using Vorsk.Tools.Build;
using Vorsk.Tools.Content;

namespace Vorsk.Tools.Tests.Content;

public sealed class LowPolyGeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so the GUID gives each case its own folder
    /// and one prop.glb cannot overwrite another.
    /// </summary>
    readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "vorsk-lowpoly-tests", Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static ContentParameters Params(string json) => new(JsonDocument.Parse(json).RootElement);

    [Theory]
    [InlineData("""{ "kind": "house" }""", 3)]
    [InlineData("""{ "kind": "house", "width": 6, "roof": "#203040" }""", 3)]
    [InlineData("""{ "kind": "tree", "height": 5 }""", 2)]
    [InlineData("""{ "kind": "fence", "length": 3 }""", 1)]
    [InlineData("""{ "kind": "tile", "cells": 3, "seed": 7 }""", 2)]
    public void Each_kind_imports_as_a_template_with_a_material_per_colour_and_faces_that_look_outwards(string json, int materials)
    {
        string file = Path.Combine(_dir, "prop.glb");
        File.WriteAllBytes(file, new LowPolyGenerator().Generate(Params(json)));

        var assets = GltfImporter.Import(file, "props/prop.glb");

        Assert.Contains(assets, a => a.NameInBundle == "props/prop.prefab.json");
        Assert.Equal(materials, assets.Count(a => a.TypeName == AssetFileKinds.Material));
        // Faces turned inside out would be culled: the solids enclose a positive volume by their winding, and the
        // ground tile's surface faces up everywhere.
        var model = SharpGLTF.Schema2.ModelRoot.Load(file);
        double volume = 0;
        bool allUp = true;
        foreach (var prim in model.LogicalMeshes[0].Primitives)
        {
            var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
            var nrm = prim.GetVertexAccessor("NORMAL").AsVector3Array();
            // Three consecutive vertices are read as one triangle without looking at indices, so
            // this holds only while the generator writes unshared vertices in triangle order.
            for (int i = 0; i < pos.Count; i += 3)
            {
                // A triangle and the origin span a tetrahedron of signed volume a · (b × c) / 6.
                // Over a closed solid the parts outside it cancel, which leaves the enclosed
                // volume, positive when the corners run counter-clockwise seen from outside.
                volume += System.Numerics.Vector3.Dot(pos[i], System.Numerics.Vector3.Cross(pos[i + 1], pos[i + 2])) / 6;
                allUp &= nrm[i].Y > 0;
            }
        }
        if (json.Contains("tile")) Assert.True(allUp, "a tile face looks down");
        else Assert.True(volume > 0.01, $"{json}: the faces enclose {volume} m³");
    }

    [Fact]
    public void The_same_parameters_give_the_same_bytes_and_a_tile_of_another_seed_differs()
    {
        var generator = new LowPolyGenerator();

        Assert.Equal(generator.Generate(Params("""{ "kind": "tile", "seed": 3 }""")), generator.Generate(Params("""{ "kind": "tile", "seed": 3 }""")));
        Assert.NotEqual(generator.Generate(Params("""{ "kind": "tile", "seed": 3 }""")), generator.Generate(Params("""{ "kind": "tile", "seed": 4 }""")));
    }

    [Theory]
    [InlineData("""{ "kind": "castle" }""", "\"castle\" is not house, tree, fence or tile")]
    [InlineData("""{ "kind": "house", "width": 0 }""", "parameter \"width\": 0 is outside")]
    [InlineData("""{ "kind": "tile", "cells": 1000 }""", "parameter \"cells\": 1000 is outside 1..64")]
    public void Wrong_parameters_are_refused_with_their_name(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => new LowPolyGenerator().Generate(Params(json)));
        Assert.Contains(message, e.Message);
    }
}
