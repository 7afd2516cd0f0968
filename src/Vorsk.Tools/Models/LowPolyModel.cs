using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Vorsk.Tools.Models;

/// <summary>
/// Builds a static low-poly model as glTF: flat-shaded triangles grouped by colour, one primitive and one plain
/// coloured material per colour. glTF axes: y up, a model's front looks along +z, sizes in metres. Faces are given
/// counter-clockwise seen from outside, as glTF wants.
/// </summary>
public sealed class LowPolyModel
{
    readonly List<(Vector4 Colour, List<Vector3> Triangles)> _parts = [];

    /// <summary>Adds one triangle in <paramref name="colour"/> (linear RGBA, 0..1).</summary>
    public void Triangle(Vector4 colour, Vector3 a, Vector3 b, Vector3 c)
    {
        int at = _parts.FindIndex(p => p.Colour == colour);
        if (at < 0)
        {
            _parts.Add((colour, []));
            at = _parts.Count - 1;
        }
        _parts[at].Triangles.AddRange([a, b, c]);
    }

    /// <summary>A flat quad a → b → c → d, counter-clockwise seen from its front.</summary>
    public void Quad(Vector4 colour, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(colour, a, b, c);
        Triangle(colour, a, c, d);
    }

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>; the bottom face is left out when <paramref name="bottom"/> is false.</summary>
    public void Box(Vector4 colour, Vector3 min, Vector3 max, bool bottom = true)
    {
        Vector3 P(float x, float y, float z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        Quad(colour, P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1));   // front (+z)
        Quad(colour, P(1, 0, 0), P(0, 0, 0), P(0, 1, 0), P(1, 1, 0));   // back
        Quad(colour, P(1, 0, 1), P(1, 0, 0), P(1, 1, 0), P(1, 1, 1));   // right (+x)
        Quad(colour, P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0));   // left
        Quad(colour, P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), P(0, 1, 0));   // top
        if (bottom) Quad(colour, P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1));
    }

    /// <summary>A closed prism of <paramref name="sides"/> sides standing at <paramref name="foot"/>; the top may be narrower (a cone when 0).</summary>
    public void Prism(Vector4 colour, Vector3 foot, int sides, float radius, float topRadius, float height, float turn = 0)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + 2 * MathF.PI * i / sides, a1 = turn + 2 * MathF.PI * (i + 1) / sides;
            var b0 = foot + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var b1 = foot + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var t0 = foot + new Vector3(MathF.Sin(a0) * topRadius, height, MathF.Cos(a0) * topRadius);
            var t1 = foot + new Vector3(MathF.Sin(a1) * topRadius, height, MathF.Cos(a1) * topRadius);
            if (topRadius > 0)
            {
                Quad(colour, b0, b1, t1, t0);
                Triangle(colour, foot + new Vector3(0, height, 0), t0, t1);
            }
            else Triangle(colour, b0, b1, foot + new Vector3(0, height, 0));
            Triangle(colour, foot, b1, b0);
        }
    }

    public int TriangleCount => _parts.Sum(p => p.Triangles.Count / 3);

    /// <summary>The model as a glTF binary (".glb"), its one mesh named <paramref name="name"/>.</summary>
    public byte[] ToGlb(string name)
    {
        if (_parts.Count == 0) throw new InvalidOperationException("the model has no triangles");
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh(name);
        int index = 0;
        foreach (var (colour, triangles) in _parts)
        {
            var normals = new Vector3[triangles.Count];
            for (int t = 0; t < triangles.Count; t += 3)
            {
                var n = Vector3.Cross(triangles[t + 1] - triangles[t], triangles[t + 2] - triangles[t]);
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                normals[t] = normals[t + 1] = normals[t + 2] = n;
            }
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Accessor(model, triangles.ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", Accessor(model, normals, DimensionType.VEC3));
            var indices = Enumerable.Range(0, triangles.Count).Select(i => (uint)i).ToArray();
            var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(accessor);
            var material = model.CreateMaterial($"Colour{index++}");
            material.InitializePBRMetallicRoughness();
            material.FindChannel("BaseColor")!.Value.Parameters[0].Value = colour;
            prim.Material = material;
        }
        model.UseScene("Scene").CreateNode(name).Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    static Accessor Accessor(ModelRoot model, Vector3[] data, DimensionType dimensions)
    {
        byte[] bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
