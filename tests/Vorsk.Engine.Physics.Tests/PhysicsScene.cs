/*
 * Gives physics tests a windowless engine with a physics world, plus static helpers that make
 * colliders, a test mesh and random values. A scene must be constructed before objects are placed
 * and disposed when the test ends. The random helpers take the caller's generator, so a seeded one
 * repeats the same values.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Platform;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Physics.Tests;

/// <summary>An engine with an installed physics world, and helpers that place colliders.</summary>
public sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Engine = new EngineLoop(new HeadlessWindow()) { PaceFrames = false };
        // The fixed step is static, so it applies to the whole process and not just to this scene.
        Time.FixedStep = 0.1f;
        World = PhysicsWorld.Install(Engine);
    }

    public EngineLoop Engine { get; }

    public PhysicsWorld World { get; }

    public void Dispose() => Engine.Dispose();

    public static SceneObject Place(string name, Vector3 position, Quaternion rotation, Vector3 scale, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = scale;
        return go;
    }

    public static SphereCollider Sphere(Vector3 position, float radius, int layer = 0)
    {
        var c = Place("sphere", position, Quaternion.Identity, Vector3.One, layer).AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    public static BoxCollider Box(Vector3 position, Vector3 size, Quaternion rotation, int layer = 0)
    {
        var c = Place("box", position, rotation, Vector3.One, layer).AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    /// <summary>A flat grid of <paramref name="cells"/>² quads over x, z in [0, size], at y = 0, facing +y, with UV = (x, z) / size.</summary>
    public static Mesh Grid(int cells, float size)
    {
        // A row of n quads needs n + 1 vertices: Grid(2, 4) makes 9 vertices 2 m apart and 2 * 2 *
        // 6 = 24 indices.
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        var uv = new Vector2[vertices.Length];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                vertices[z * (cells + 1) + x] = new Vector3(x * size / cells, 0, z * size / cells);
                uv[z * (cells + 1) + x] = new Vector2((float)x / cells, (float)z / cells);
            }
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners in row order: with 2 cells, the quad at x = 0, z = 1 has i0 = 3, i1 = 4,
                // i2 = 6 and i3 = 7.
                int i0 = z * (cells + 1) + x, i1 = i0 + 1, i2 = i0 + cells + 1, i3 = i2 + 1;
                // Clockwise seen from above (+y): the front faces up.
                indices[k++] = i0; indices[k++] = i2; indices[k++] = i1;
                // The second triangle shares the diagonal i1 to i2 and keeps the same winding, so
                // both halves face up.
                indices[k++] = i1; indices[k++] = i2; indices[k++] = i3;
            }
        var mesh = new Mesh("grid") { Vertices = vertices, Uv = uv };
        mesh.Triangles = indices;
        return mesh;
    }

    public static Quaternion RandomRotation(Random random) =>
        MathUtil.FromEuler(random.NextSingle() * 360f, random.NextSingle() * 360f, random.NextSingle() * 360f);

    /// <summary>
    /// Each axis is drawn on its own from [-range, range), so the vector fills a cube and can be
    /// longer than range.
    /// </summary>
    public static Vector3 RandomVector(Random random, float range) =>
        new((random.NextSingle() * 2 - 1) * range, (random.NextSingle() * 2 - 1) * range, (random.NextSingle() * 2 - 1) * range);

    /// <summary>
    /// Draws points in a cube and keeps those inside the unit ball, since the cube's corners would
    /// otherwise favour diagonal directions. Lengths up to 0.1 are dropped too, which avoids
    /// dividing by almost zero. Slightly over half of the draws are kept, so the loop ends quickly.
    /// </summary>
    public static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = RandomVector(random, 1f);
            float l = v.Length();
            if (l > 0.1f && l <= 1f) return v / l;
        }
    }
}
