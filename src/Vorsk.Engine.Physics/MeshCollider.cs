/*
 * Collides queries with a mesh's triangles by walking a tree kept in the mesh's local space and
 * testing the candidates it yields. Each query first checks the mesh version, then brings the
 * world shape up to date, and only then reads the triangle data and matrices, which that update
 * may replace. A visitor struct, passed by reference through the tree walk, carries the result
 * back. Rays are tested in local space; the other queries move each candidate triangle to world
 * space, because non-uniform scale would turn a sphere into an ellipsoid locally.
 */
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>
/// The triangles of <see cref="SharedMesh"/> (all submeshes) as a collision surface, turned and scaled with the
/// transform. Rays hit a triangle's front side only (the side its winding's normal points out of) unless the
/// world's <see cref="PhysicsWorld.QueriesHitBackfaces"/> is set. Changing the mesh's geometry is picked up at the next query.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    /// <summary>
    /// Null when the last shape update found no mesh, one that is not alive or one without
    /// vertices; ray, sweep and overlap queries then report nothing.
    /// </summary>
    TriangleMeshData? _data;
    Matrix4x4 _toWorld, _toLocal, _normalToWorld;
    /// <summary>
    /// Smallest axis scale. Dividing a world radius by it gives a local radius wide enough for the
    /// most shrunken axis: with scales (2, 1, 0.5), a world radius of 1 becomes 2.
    /// </summary>
    float _minScale = 1f;

    /// <summary>The mesh whose triangles collide; null collides with nothing.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; ShapeChanged(); }
    }

    internal TriangleMeshData? Data => _data;

    internal override void UpdateWorldShape()
    {
        _toWorld = Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(_toWorld, out _toLocal);
        // The inverse transpose keeps normals perpendicular to their surface under non-uniform
        // scale. Transposing moves the translation into the fourth column, which TransformNormal
        // does not read.
        _normalToWorld = Matrix4x4.Transpose(_toLocal);
        // Vectors are rows here, so the first three matrix rows are the images of the local axes
        // and their lengths are the axis scales.
        var scale = new Vector3(
            new Vector3(_toWorld.M11, _toWorld.M12, _toWorld.M13).Length(),
            new Vector3(_toWorld.M21, _toWorld.M22, _toWorld.M23).Length(),
            new Vector3(_toWorld.M31, _toWorld.M32, _toWorld.M33).Length());
        // The floor keeps later divisions by this value from dividing by zero when an axis is
        // scaled flat.
        _minScale = MathF.Max(1e-12f, MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z)));
        _data = _mesh is { IsAlive: true } mesh && mesh.VertexCount > 0 ? TriangleMeshData.For(mesh) : null;
        if (_data is null || _data.Count == 0)
        {
            // Without triangles the bounds collapse to one point, the object's own origin in world
            // space.
            WorldMin = WorldMax = Vector3.Transform(Vector3.Zero, _toWorld);
            return;
        }
        var box = Bounds.FromMinMax(_data.Min, _data.Max).Transform(_toWorld);
        WorldMin = box.Min;
        WorldMax = box.Max;
    }

    /// <summary>
    /// Only marks the shape as stale; the next EnsureShape does the rebuild. It has to run first,
    /// because EnsureShape compares the transform and settings versions and does not look at the
    /// mesh's.
    /// </summary>
    internal void RefreshMeshVersion()
    {
        if (_data is not null && _mesh is not null && _mesh.Version != _data.Version) ShapeChanged();
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, ref RaycastHit hit)
    {
        RefreshMeshVersion();
        EnsureShape();
        if (_data is null) return false;
        // The local direction is deliberately left unnormalised, so the ray parameter means world
        // distance in both spaces. At uniform scale 2 a unit direction becomes 0.5 long, and a
        // surface 10 world units away lies 5 local units away, still at parameter 10. Normalising
        // it would break maxDistance and hit.Distance.
        var visitor = new TriangleRayVisitor
        {
            Data = _data,
            Origin = Vector3.Transform(origin, _toLocal),
            Direction = Vector3.TransformNormal(direction, _toLocal),
            TwoSided = hitBackfaces,
            Best = -1,
        };
        float maxT = maxDistance;
        _data.Tree.Raycast(visitor.Origin, visitor.Direction, 0f, ref maxT, ref visitor);
        if (visitor.Best < 0) return false;
        int s = visitor.Best;
        var weights = new Vector3(1f - visitor.U - visitor.V, visitor.U, visitor.V);
        var localNormal = Vector3.Cross(_data.B[s] - _data.A[s], _data.C[s] - _data.A[s]);
        var n = Vector3.TransformNormal(localNormal, _normalToWorld);
        // A two-sided hit can come from behind the triangle; flipping makes the reported normal
        // face against the ray.
        if (Vector3.Dot(n, direction) > 0f) n = -n;
        hit.Point = origin + direction * maxT;
        hit.Normal = n.LengthSquared() > 1e-30f ? Vector3.Normalize(n) : -direction;
        hit.Distance = maxT;
        // The slot s follows the order of the triangle data's arrays, so it is mapped through
        // Original before being reported.
        hit.TriangleIndex = _data.Original[s];
        hit.BarycentricCoordinate = weights;
        hit.TextureCoord = _data.TextureCoord(s, weights);
        return true;
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, bool hitBackfaces, ref RaycastHit hit)
    {
        RefreshMeshVersion();
        EnsureShape();
        if (_data is null) return false;
        // Keeps the base contract that a sphere already touching the shape at its start gives no
        // hit.
        if (OverlapsSphere(origin, radius)) return false;
        var visitor = new TriangleSweepVisitor
        {
            Data = _data,
            ToWorld = _toWorld,
            WorldOrigin = origin,
            WorldDirection = direction,
            Radius = radius,
            TwoSided = hitBackfaces,
            Best = -1,
        };
        float maxT = maxDistance;
        var localOrigin = Vector3.Transform(origin, _toLocal);
        var localDirection = Vector3.TransformNormal(direction, _toLocal);
        // The tree walk widens its tests by the local radius, which may admit extra triangles; the
        // visitor's world-space sweep decides.
        _data.Tree.Raycast(localOrigin, localDirection, radius / _minScale, ref maxT, ref visitor);
        if (visitor.Best < 0) return false;
        int s = visitor.Best;
        var center = origin + direction * maxT;
        var a = Vector3.Transform(_data.A[s], _toWorld);
        var b = Vector3.Transform(_data.B[s], _toWorld);
        var c = Vector3.Transform(_data.C[s], _toWorld);
        var contact = ShapeMath.ClosestOnTriangle(center, a, b, c);
        var n = center - contact;
        hit.Point = contact;
        hit.Normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : -direction;
        hit.Distance = maxT;
        hit.TriangleIndex = _data.Original[s];
        return true;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        RefreshMeshVersion();
        EnsureShape();
        if (_data is null) return position;
        // Grow a search box until it holds a triangle, then take the nearest triangle inside the box that reaches it.
        var local = Vector3.Transform(position, _toLocal);
        var size = _data.Max - _data.Min;
        float reach = MathF.Max(1e-3f, Collider.MaxAbs(size) * 1e-3f);
        // Past this reach the search box covers the whole mesh, since no point of its bounds is
        // farther than the distance to their centre plus half the diagonal.
        float limit = (Vector3.Distance(local, (_data.Min + _data.Max) * 0.5f) + size.Length()) * 2f;
        while (true)
        {
            var visitor = new TriangleClosestVisitor { Data = _data, ToWorld = _toWorld, Point = position, BestDistanceSquared = float.MaxValue };
            _data.Tree.Overlap(local - new Vector3(reach), local + new Vector3(reach), ref visitor);
            // A candidate counts only if nothing outside the box could be nearer. With reach 1 and
            // smallest scale 0.5, one found 0.8 away is refused, as another 0.6 away could lie 1.2
            // local units off; after doubling, 2 * 0.5 = 1 covers 0.8 and the nearest is accepted.
            if (visitor.BestDistanceSquared < float.MaxValue && (MathF.Sqrt(visitor.BestDistanceSquared) <= reach * _minScale || reach > limit))
                return visitor.Best;
            if (reach > limit) return position;
            reach *= 2f;
        }
    }

    /// <summary>
    /// Measures against the surface only: a sphere wholly enclosed by a closed mesh, touching no
    /// triangle, does not overlap. Exact touching counts.
    /// </summary>
    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        RefreshMeshVersion();
        EnsureShape();
        if (_data is null) return false;
        var local = Vector3.Transform(center, _toLocal);
        float r = radius / _minScale;
        var visitor = new TriangleClosestVisitor { Data = _data, ToWorld = _toWorld, Point = center, BestDistanceSquared = float.MaxValue };
        _data.Tree.Overlap(local - new Vector3(r), local + new Vector3(r), ref visitor);
        return visitor.BestDistanceSquared <= radius * radius;
    }

    internal override bool OverlapsBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        RefreshMeshVersion();
        EnsureShape();
        if (_data is null) return false;
        // The matrix rows are the box's axes and centre, which turns the oriented box into a
        // world-aligned one around it. Boxing that again in local space only makes it larger, so
        // it serves to gather candidates and the visitor tests the true box.
        var worldBox = Bounds.FromMinMax(-half, half).Transform(new Matrix4x4(ax.X, ax.Y, ax.Z, 0, ay.X, ay.Y, ay.Z, 0, az.X, az.Y, az.Z, 0, center.X, center.Y, center.Z, 1));
        var localBox = worldBox.Transform(_toLocal);
        var visitor = new TriangleBoxVisitor { Data = _data, ToWorld = _toWorld, Center = center, Ax = ax, Ay = ay, Az = az, Half = half };
        _data.Tree.Overlap(localBox.Min, localBox.Max, ref visitor);
        return visitor.Found;
    }

    struct TriangleRayVisitor : IBvhRayVisitor
    {
        public TriangleMeshData Data;
        public Vector3 Origin, Direction;
        public bool TwoSided;
        public int Best;
        public float U, V;

        /// <summary>
        /// The nearest hit is wanted, so the walk goes on after a hit, with the shortened maxT
        /// ruling out anything farther.
        /// </summary>
        public readonly bool StopAtFirst => false;

        public bool Visit(int item, ref float maxT)
        {
            if (!ShapeMath.RayTriangle(Origin, Direction, Data.A[item], Data.B[item], Data.C[item], TwoSided, maxT, out float t, out float u, out float v)) return false;
            maxT = t;
            Best = item;
            U = u;
            V = v;
            return true;
        }
    }

    struct TriangleSweepVisitor : IBvhRayVisitor
    {
        public TriangleMeshData Data;
        public Matrix4x4 ToWorld;
        public Vector3 WorldOrigin, WorldDirection;
        public float Radius;
        public bool TwoSided;
        public int Best;

        public readonly bool StopAtFirst => false;

        public bool Visit(int item, ref float maxT)
        {
            var a = Vector3.Transform(Data.A[item], ToWorld);
            var b = Vector3.Transform(Data.B[item], ToWorld);
            var c = Vector3.Transform(Data.C[item], ToWorld);
            // Passing the current maxT means a later success is no farther than the one it
            // replaces, so Best and maxT stay a matching pair.
            if (!ShapeMath.SphereSweepTriangle(WorldOrigin, WorldDirection, Radius, a, b, c, TwoSided, maxT, out float t)) return false;
            maxT = t;
            Best = item;
            return true;
        }
    }

    struct TriangleClosestVisitor : IBvhOverlapVisitor
    {
        public TriangleMeshData Data;
        public Matrix4x4 ToWorld;
        public Vector3 Point;
        public Vector3 Best;
        public float BestDistanceSquared;

        public void Visit(int item)
        {
            var q = ShapeMath.ClosestOnTriangle(Point,
                Vector3.Transform(Data.A[item], ToWorld), Vector3.Transform(Data.B[item], ToWorld), Vector3.Transform(Data.C[item], ToWorld));
            float d = Vector3.DistanceSquared(q, Point);
            // Starting from float.MaxValue lets the first candidate win, and a value still there
            // afterwards tells the caller that no triangle was visited.
            if (d < BestDistanceSquared) { BestDistanceSquared = d; Best = q; }
        }
    }

    struct TriangleBoxVisitor : IBvhOverlapVisitor
    {
        public TriangleMeshData Data;
        public Matrix4x4 ToWorld;
        public Vector3 Center, Ax, Ay, Az, Half;
        public bool Found;

        public void Visit(int item)
        {
            // The overlap visitor cannot stop the walk, so once one triangle is found the
            // remaining visits skip the costly test and cannot overwrite the result.
            if (Found) return;
            Found = ShapeMath.TriangleOverlapsBox(Vector3.Transform(Data.A[item], ToWorld), Vector3.Transform(Data.B[item], ToWorld),
                Vector3.Transform(Data.C[item], ToWorld), Center, Ax, Ay, Az, Half);
        }
    }
}
