/*
 * Checks mesh data without drawing it, for the built-in shapes and for hand-made meshes. The shape
 * tests get a name from their theory data and turn it into a mesh through one shared switch, then
 * compare counts, bounds, normals and winding. The others cover submesh indices, rejected index
 * lists and the world bounds of a scaled and rotated renderer, which needs a whole test scene.
 */
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Counts are for grids with one more vertex than cells each way: the plane has 11 * 11 = 121
    /// vertices and 10 * 10 * 6 = 600 indices. Sphere and capsule have 24 * 6 indices, or 48
    /// triangles, fewer than a full grid.
    /// </summary>
    public static TheoryData<string, int, int, Vector3, Vector3> Builders => new()
    {
        { "cube", 24, 36, new Vector3(-0.5f), new Vector3(0.5f) },
        { "plane", 121, 600, new Vector3(-5, 0, -5), new Vector3(5, 0, 5) },
        { "sphere", 25 * 17, 24 * 16 * 6 - 24 * 6, new Vector3(-0.5f), new Vector3(0.5f) },
        { "capsule", 25 * 18, 24 * 17 * 6 - 24 * 6, new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f) },
    };

    /// <summary>
    /// An unknown name falls through to the capsule, so a new shape needs its own arm here as well
    /// as its data row.
    /// </summary>
    static Mesh Build(string name) => name switch
    {
        "cube" => MeshBuilder.Cube(),
        "plane" => MeshBuilder.Plane(),
        "sphere" => MeshBuilder.Sphere(),
        _ => MeshBuilder.Capsule(),
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Builders_make_the_expected_counts_and_bounds(string name, int vertices, int indices, Vector3 min, Vector3 max)
    {
        var mesh = Build(name);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.Triangles.Length);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(vertices, mesh.Uv.Length);
        Assert.True(Vector3.Distance(min, mesh.Bounds.Min) < 1e-4f, $"min {mesh.Bounds.Min}");
        Assert.True(Vector3.Distance(max, mesh.Bounds.Max) < 1e-4f, $"max {mesh.Bounds.Max}");
    }

    [Theory]
    [InlineData("cube")]
    [InlineData("plane")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Normals_are_unit_length_and_every_triangle_winds_clockwise_towards_them(string name)
    {
        var mesh = Build(name);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 4);
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges must point the same way as the summed vertex normals.
            // A triangle without area gives a zero vector and fails too, because the comparison is
            // strict.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var vertexNormals = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, vertexNormals) > 0, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Recalculated_normals_of_the_cube_match_its_face_normals()
    {
        var mesh = MeshBuilder.Cube();
        var built = mesh.Normals;
        mesh.RecalculateNormals();
        for (int i = 0; i < built.Length; i++) Assert.True(Vector3.Distance(built[i], mesh.Normals[i]) < 1e-5f);
    }

    [Fact]
    public void Submeshes_keep_their_own_indices_and_changes_bump_the_version()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ] };
        int version = mesh.Version;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new[] { 0, 2, 3 }, mesh.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Triangles);
        Assert.True(mesh.Version > version);
        // The four vertices span 0 to 1 on each axis, hence centre 0.5 and size 1.
        Assert.Equal(new Bounds(new Vector3(0.5f), Vector3.One), mesh.Bounds);
    }

    /// <summary>
    /// In turn: a length that is no multiple of three, an index past the last vertex (2), and a
    /// negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 7 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Bad_index_lists_are_refused(int[] indices)
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        Assert.ThrowsAny<ArgumentException>(() => mesh.SetTriangles(indices, 0));
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        using var scene = new RenderTestScene();
        var cube = scene.AddCube("Cube", new Vector3(10, 0, 0));
        cube.Transform.LocalScale = new Vector3(2, 1, 1);
        cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var bounds = cube.Bounds;

        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), bounds.Center) < 1e-4f);
        // The quarter turn about Y carries the doubled X extent onto Z, so size (2, 1, 1) becomes
        // (1, 1, 2).
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), bounds.Size) < 1e-4f, $"size {bounds.Size}");
    }
}
