using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Particles;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> of its object as one mesh, so a whole system is one draw call: a quad
/// per particle facing the camera being rendered (or stretched along its velocity), sized and coloured by its age,
/// with texture coordinates of its frame of the texture sheet. The mesh is rebuilt once per camera and frame; its
/// quads beyond the live count collapse to a point and draw nothing.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    ParticleSystem? _system;
    Mesh? _mesh;
    Vector3[] _vertices = [];
    Vector2[] _uv = [];
    Color32[] _colors = [];
    int _builtFrame = -1;
    Camera? _builtFor;
    int _capacity = -1;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched billboards: length per unit of size.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Stretched billboards: extra length per unit of speed.</summary>
    public float VelocityScale { get; set; }

    public override Mesh? GetMesh()
    {
        if (_system is null || !_system.IsAlive) _system = SceneObject.GetComponent<ParticleSystem>();
        if (_system is null) return null;
        var camera = Camera.Current ?? Camera.Main;
        if (_mesh is not null && _builtFrame == Time.FrameCount && ReferenceEquals(_builtFor, camera)) return _mesh;
        Build(_system, camera);
        _builtFrame = Time.FrameCount;
        _builtFor = camera;
        return _mesh;
    }

    void EnsureMesh(int capacity)
    {
        if (_mesh is not null && capacity == _capacity) return;
        _capacity = capacity;
        _vertices = new Vector3[capacity * 4];
        _uv = new Vector2[capacity * 4];
        _colors = new Color32[capacity * 4];
        var indices = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4, o = q * 6;
            // Clockwise seen from the camera: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.
            indices[o] = v; indices[o + 1] = v + 1; indices[o + 2] = v + 2;
            indices[o + 3] = v; indices[o + 4] = v + 2; indices[o + 5] = v + 3;
        }
        if (_mesh is not null) DestroyImmediate(_mesh);
        _mesh = new Mesh("Particles") { Vertices = _vertices, Uv = _uv, Colors32 = _colors };
        _mesh.SetTriangles(indices, 0);
    }

    void Build(ParticleSystem system, Camera? camera)
    {
        var p = system.Particles;
        EnsureMesh(Math.Max(1, p.Capacity));
        var worldToLocal = Transform.WorldToLocalMatrix;
        bool worldSpace = system.SimulationSpace == ParticleSimulationSpace.World;
        // Camera axes and position in this renderer's space.
        Vector3 right = Vector3.UnitX, up = Vector3.UnitY, eye = new(0, 0, -10);
        if (camera is not null)
        {
            right = SafeNormal(Vector3.TransformNormal(camera.Transform.Right, worldToLocal), Vector3.UnitX);
            up = SafeNormal(Vector3.TransformNormal(camera.Transform.Up, worldToLocal), Vector3.UnitY);
            eye = Vector3.Transform(camera.Transform.Position, worldToLocal);
        }
        int tilesX = Math.Max(1, system.SheetTilesX), tilesY = Math.Max(1, system.SheetTilesY);
        int frames = tilesX * tilesY;
        float du = 1f / tilesX, dv = 1f / tilesY;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            var center = new Vector3(p.PosX[i], p.PosY[i], p.PosZ[i]);
            var velocity = new Vector3(p.VelX[i], p.VelY[i], p.VelZ[i]);
            if (worldSpace)
            {
                center = Vector3.Transform(center, worldToLocal);
                velocity = Vector3.TransformNormal(velocity, worldToLocal);
            }
            float t = p.Age[i] / p.Life[i];
            float half = p.Size[i] * system.SizeAt(t) * 0.5f;
            Vector3 ax, ay;
            if (RenderMode == ParticleRenderMode.StretchedBillboard && velocity.LengthSquared() > 1e-12f)
            {
                float speed = velocity.Length();
                var along = velocity / speed;
                var side = SafeNormal(Vector3.Cross(along, eye - center), right);
                ax = side * half;
                ay = along * (half * LengthScale + speed * VelocityScale * 0.5f);
            }
            else
            {
                float c = MathF.Cos(p.Rotation[i]), s = MathF.Sin(p.Rotation[i]);
                ax = (right * c + up * s) * half;
                ay = (up * c - right * s) * half;
            }
            int v = i * 4;
            _vertices[v] = center - ax - ay;
            _vertices[v + 1] = center - ax + ay;
            _vertices[v + 2] = center + ax + ay;
            _vertices[v + 3] = center + ax - ay;
            var extent = Vector3.Abs(ax) + Vector3.Abs(ay);
            min = Vector3.Min(min, center - extent);
            max = Vector3.Max(max, center + extent);
            int frame = frames == 1 ? 0 : (int)(t * system.SheetCycles * frames) % frames;
            float u0 = frame % tilesX * du;
            // Frames run left to right from the top row; texture coordinates start at the bottom.
            float v0 = 1f - (frame / tilesX + 1) * dv;
            _uv[v] = new Vector2(u0, v0);
            _uv[v + 1] = new Vector2(u0, v0 + dv);
            _uv[v + 2] = new Vector2(u0 + du, v0 + dv);
            _uv[v + 3] = new Vector2(u0 + du, v0);
            var colour = system.ColorAt(t);
            Color32 c32 = new Color(p.R[i] * colour.R, p.G[i] * colour.G, p.B[i] * colour.B, p.A[i] * colour.A);
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = c32;
        }
        var rest = n > 0 ? _vertices[0] : Vector3.Zero;
        for (int v = n * 4; v < _vertices.Length; v++) _vertices[v] = rest;
        _mesh!.MarkModified();
        _mesh.Bounds = n > 0 ? Bounds.FromMinMax(min, max) : default;
        LiveQuads = n;
    }

    /// <summary>Particles drawn by the last build.</summary>
    public int LiveQuads { get; private set; }

    static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-8f ? v / l : fallback;
    }

    protected override void OnDestroyRequested()
    {
        base.OnDestroyRequested();
        if (_mesh is not null) DestroyImmediate(_mesh);
        _mesh = null;
    }
}
