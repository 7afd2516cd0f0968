using System.Numerics;

namespace Vorsk.Engine.Navigation;

/// <summary>Triangles in world space that the builder walks on (or that block it), with the area they mark.</summary>
public sealed class NavMeshBuildSource
{
    public NavMeshBuildSource(Vector3[] vertices, int[] indices, int area = NavArea.Walkable, bool solid = false)
    {
        Solid = solid;
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
        Vertices = vertices;
        Indices = indices;
        Area = area;
    }

    public Vector3[] Vertices { get; }

    public int[] Indices { get; }

    /// <summary>
    /// A closed volume (a box, a rock, a collider): the space between its lowest and highest surface in each column is
    /// solid, so nothing inside it is walkable. Open surfaces (ground, a room with floor and ceiling) are not solid.
    /// </summary>
    public bool Solid { get; }

    /// <summary>The area its walkable surfaces get (<see cref="NavArea"/>); <see cref="NavArea.NotWalkable"/> only blocks.</summary>
    public int Area { get; }

    /// <summary>An axis-aligned box as twelve triangles (obstacles, platforms).</summary>
    public static NavMeshBuildSource Box(Vector3 min, Vector3 max, int area = NavArea.Walkable)
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        int[] idx =
        {
            2, 6, 7, 2, 7, 3, // top
            0, 1, 5, 0, 5, 4, // bottom
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
        };
        return new NavMeshBuildSource(v, idx, area, solid: true);
    }

    /// <summary>A flat rectangle at height <paramref name="y"/> facing up.</summary>
    public static NavMeshBuildSource Quad(float minX, float minZ, float maxX, float maxZ, float y, int area = NavArea.Walkable)
    {
        var v = new[] { new Vector3(minX, y, minZ), new Vector3(maxX, y, minZ), new Vector3(maxX, y, maxZ), new Vector3(minX, y, maxZ) };
        return new NavMeshBuildSource(v, new[] { 0, 2, 1, 0, 3, 2 }, area);
    }
}
