/*
 * Computes positions, normals, texture coordinates and indices, and returns them as a new
 * single-submesh Mesh on each call. Cube and Plane emit their quads directly, while Sphere and
 * Capsule only describe an outline from bottom to top and leave Revolve to sweep it round the Y
 * axis. Each path ends in Make, which hands the lists to the mesh. Triangles must wind clockwise
 * seen from outside, as Mesh.RecalculateNormals assumes too.
 */
using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>Procedural meshes centred on the origin, with normals and texture coordinates.</summary>
public static class MeshBuilder
{
    /// <summary>A cube with 24 vertices (4 per face, so each face has flat normals and a full 0..1 texture).</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size * 0.5f;
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var indices = new List<int>(36);
        ReadOnlySpan<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faceNormals)
        {
            // The Y faces need another up vector, because crossing their normal with UnitY gives
            // zero and would collapse the quad.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // Seen from outside (looking along -n), the viewer's right is n x up.
            var right = Vector3.Cross(n, up);
            int first = vertices.Count;
            var centre = n * h;
            vertices.Add(centre + (-right - up) * h);
            vertices.Add(centre + (-right + up) * h);
            vertices.Add(centre + (right + up) * h);
            vertices.Add(centre + (right - up) * h);
            for (int i = 0; i < 4; i++) normals.Add(n);
            uvs.Add(new Vector2(0, 0));
            uvs.Add(new Vector2(0, 1));
            uvs.Add(new Vector2(1, 1));
            uvs.Add(new Vector2(1, 0));
            // The corners were added bottom-left, top-left, top-right, bottom-right as the viewer
            // sees them, so both triangles are clockwise.
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return Make("Cube", vertices, normals, uvs, indices);
    }

    /// <summary>A flat grid in the XZ plane facing +Y, <paramref name="subdivisions"/> quads along each side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 10)
    {
        subdivisions = Math.Max(1, subdivisions);
        // Vertices outnumber quads by one along each side, and neighbouring quads share them: 10
        // subdivisions give 11 x 11 = 121 vertices and 600 indices.
        int side = subdivisions + 1;
        var vertices = new List<Vector3>(side * side);
        var normals = new List<Vector3>(side * side);
        var uvs = new List<Vector2>(side * side);
        for (int row = 0; row < side; row++)
        {
            float v = row / (float)subdivisions;
            for (int col = 0; col < side; col++)
            {
                float u = col / (float)subdivisions;
                vertices.Add(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth));
                normals.Add(Vector3.UnitY);
                uvs.Add(new Vector2(u, v));
            }
        }
        var indices = new List<int>(subdivisions * subdivisions * 6);
        for (int row = 0; row < subdivisions; row++)
        {
            for (int col = 0; col < subdivisions; col++)
            {
                // With 2 subdivisions side is 3, so the quad at row 1, column 0 has bl 3, br 4, tl
                // 6 and tr 7.
                int bl = row * side + col, br = bl + 1, tl = bl + side, tr = tl + 1;
                indices.AddRange([bl, tl, tr, bl, tr, br]);
            }
        }
        return Make("Plane", vertices, normals, uvs, indices);
    }

    /// <summary>A latitude-longitude sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitudeSegments = 24, int latitudeSegments = 16)
    {
        latitudeSegments = Math.Max(2, latitudeSegments);
        var profile = new List<(float Radius, float Y, Vector2 Normal)>(latitudeSegments + 1);
        for (int i = 0; i <= latitudeSegments; i++)
        {
            // Latitude runs from -90 to 90 degrees, so the first and last rings shrink to the
            // poles. The pair (cos, sin) serves as both the direction to the ring and its unit
            // normal.
            float theta = -MathF.PI / 2 + MathF.PI * i / latitudeSegments;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            profile.Add((radius * c, radius * s, new Vector2(c, s)));
        }
        return Revolve("Sphere", profile, longitudeSegments);
    }

    /// <summary>A capsule along Y: a cylinder of <paramref name="height"/> minus the two hemispherical caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        capRings = Math.Max(1, capRings);
        // Half the length of the straight wall: height 2 and radius 0.5 give 0.5, which puts the
        // tips at y -1 and 1. A height below twice the radius gives 0, leaving a sphere of that
        // radius.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var profile = new List<(float Radius, float Y, Vector2 Normal)>(capRings * 2 + 2);
        for (int i = 0; i <= capRings; i++)
        {
            float theta = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            profile.Add((radius * c, -half + radius * s, new Vector2(c, s)));
        }
        // The equator is added a second time on purpose: the lower cap's last ring and this cap's
        // first one bound the wall, which needs no rings of its own.
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI / 2 * i / capRings;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            profile.Add((radius * c, half + radius * s, new Vector2(c, s)));
        }
        return Revolve("Capsule", profile, segments);
    }

    /// <summary>Spins a profile (bottom to top: ring radius, height, normal as (radial, y)) around the Y axis.</summary>
    static Mesh Revolve(string name, List<(float Radius, float Y, Vector2 Normal)> profile, int segments)
    {
        segments = Math.Max(3, segments);
        // The last column repeats the first one's position with u = 1 instead of 0; sharing those
        // vertices would squeeze the whole texture backwards into the last segment.
        int columns = segments + 1;
        float totalLength = 0f;
        // Distance along the outline up to each ring. Dividing it by the total gives v, so the
        // texture is spread by length and not by ring count: a default capsule's wall covers v
        // from about 0.31 to 0.69.
        var along = new float[profile.Count];
        for (int i = 1; i < profile.Count; i++)
        {
            totalLength += Vector2.Distance(new Vector2(profile[i].Radius, profile[i].Y), new Vector2(profile[i - 1].Radius, profile[i - 1].Y));
            along[i] = totalLength;
        }
        var vertices = new List<Vector3>(profile.Count * columns);
        var normals = new List<Vector3>(profile.Count * columns);
        var uvs = new List<Vector2>(profile.Count * columns);
        for (int row = 0; row < profile.Count; row++)
        {
            var (r, y, n) = profile[row];
            for (int col = 0; col < columns; col++)
            {
                float phi = 2 * MathF.PI * col / segments;
                float sx = MathF.Sin(phi), cz = MathF.Cos(phi);
                vertices.Add(new Vector3(r * sx, y, r * cz));
                normals.Add(Vector3.Normalize(new Vector3(n.X * sx, n.Y, n.X * cz)));
                uvs.Add(new Vector2(col / (float)segments, totalLength > 0 ? along[row] / totalLength : 0f));
            }
        }
        // An upper bound, since rings at a pole add only one triangle per segment: the default
        // sphere reserves 2304 and uses 2160.
        var indices = new List<int>((profile.Count - 1) * segments * 6);
        for (int row = 0; row + 1 < profile.Count; row++)
        {
            for (int col = 0; col < segments; col++)
            {
                int a = row * columns + col, b = a + columns, c = b + 1, d = a + 1;
                // Angle grows to the viewer's left when seen from outside, so (a, c, b) is clockwise.
                if (profile[row + 1].Radius > 1e-7f) indices.AddRange([a, c, b]);
                // This triangle has its edge a-d on the lower ring and the one above has b-c on
                // the upper ring, so each is skipped where its ring is a point and it would have
                // no area.
                if (profile[row].Radius > 1e-7f) indices.AddRange([a, d, c]);
            }
        }
        return Make(name, vertices, normals, uvs, indices);
    }

    static Mesh Make(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> indices)
    {
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Uv = uvs.ToArray(),
        };
        // Must follow the vertices, because SetTriangles throws for an index outside the mesh's
        // current vertex array.
        mesh.SetTriangles(indices.ToArray(), 0);
        return mesh;
    }
}
