using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>The six planes of a view-projection matrix (row-vector convention, OpenGL clip depth), normals pointing inwards.</summary>
public readonly struct Frustum
{
    readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = c4 + c1;
        _right = c4 - c1;
        _bottom = c4 + c2;
        _top = c4 - c2;
        _near = c4 + c3;
        _far = c4 - c3;
    }

    /// <summary>False only when the box is wholly outside one plane (a conservative test).</summary>
    public bool Intersects(in Bounds bounds) =>
        Inside(_left, bounds) && Inside(_right, bounds) && Inside(_bottom, bounds) && Inside(_top, bounds) && Inside(_near, bounds) && Inside(_far, bounds);

    static bool Inside(Vector4 plane, in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        float distance = plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W;
        float radius = MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z;
        return distance + radius >= 0f;
    }
}
