using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// Draws the active navigation mesh over the scene, toggled by <see cref="Key"/> (F8 by default): its polygons
/// tinted by area with their walls (light) and portals (dark) as lines, every agent's path ahead of it, and each
/// agent's radius and velocity (the line shows half a second of travel). The mesh part is rebuilt when the
/// navigation data changes, the agents every frame while shown. Place it on a scene object at the origin.
/// </summary>
public sealed class NavMeshDebugView : Behaviour
{
    /// <summary>The name of the scene object the player puts the view on.</summary>
    public const string DefaultObjectName = "_NavDebugView";
    const float Lift = 0.05f;

    readonly List<SceneObject> _tiles = new();
    SceneObject? _agents;
    Mesh? _agentMesh;
    Material? _material;
    NavMeshData? _drawn;
    int _drawnVersion = -1;
    bool _visible;
    readonly List<Vector3> _vertices = new();
    readonly List<Color> _colors = new();
    readonly List<int> _indices = new();

    /// <summary>The key that shows and hides the view.</summary>
    public KeyCode Key { get; set; } = KeyCode.F8;

    /// <summary>Whether the view is shown.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            foreach (var tile in _tiles) tile.SetActive(value);
            _agents?.SetActive(value);
        }
    }

    /// <summary>The colour polygons of an area are tinted with.</summary>
    public static Color AreaColor(int area) => area switch
    {
        NavArea.Walkable => new Color(0.1f, 0.55f, 0.95f, 0.35f),
        NavArea.Jump => new Color(0.95f, 0.55f, 0.1f, 0.45f),
        _ => Hue(area * 0.618034f % 1f, 0.45f),
    };

    protected override void Update()
    {
        if (Key != KeyCode.None && Input.GetKeyDown(Key)) Visible = !Visible;
        if (!_visible) return;
        var system = NavigationSystem.Current;
        var data = system?.Data;
        if (!ReferenceEquals(data, _drawn) || (data is not null && data.Version != _drawnVersion)) DrawMesh(data);
        DrawAgents(system);
    }

    Material SharedMaterial() =>
        _material ??= new Material(Shader.Find(BuiltinShaders.UnlitTransparentName) ?? Shader.Find(BuiltinShaders.UnlitName)!);

    SceneObject Child(string name, Mesh mesh)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        child.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = SharedMaterial();
        renderer.CastShadows = false;
        return child;
    }

    // One mesh per tile keeps each well under the vertex count a 16-bit index reaches.
    void DrawMesh(NavMeshData? data)
    {
        foreach (var tile in _tiles) Destroy(tile);
        _tiles.Clear();
        _drawn = data;
        _drawnVersion = data?.Version ?? -1;
        if (data is null) return;
        float cs = data.Settings.CellSize;
        for (int t = 0; t < data.TileCount; t++)
        {
            var tile = data.GetTile(t);
            if (tile is null || tile.Polys.Length == 0) continue;
            Begin();
            for (int i = 0; i < tile.Polys.Length; i++)
            {
                ref var poly = ref tile.Polys[i];
                float x0 = tile.OriginX + poly.X0 * cs, x1 = tile.OriginX + poly.X1 * cs;
                float z0 = tile.OriginZ + poly.Z0 * cs, z1 = tile.OriginZ + poly.Z1 * cs;
                var a = new Vector3(x0, tile.HeightAt(i, poly.X0, poly.Z0) + Lift, z0);
                var b = new Vector3(x1, tile.HeightAt(i, poly.X1 - 1, poly.Z0) + Lift, z0);
                var c = new Vector3(x1, tile.HeightAt(i, poly.X1 - 1, poly.Z1 - 1) + Lift, z1);
                var d = new Vector3(x0, tile.HeightAt(i, poly.X0, poly.Z1 - 1) + Lift, z1);
                Quad(a, b, c, d, AreaColor(poly.Area));
                for (int k = 0; k < poly.EdgeCount; k++)
                {
                    ref var edge = ref tile.Edges[poly.EdgeStart + k];
                    var from = new Vector3(edge.AX, edge.AY + Lift * 1.5f, edge.AZ);
                    var to = new Vector3(edge.BX, edge.BY + Lift * 1.5f, edge.BZ);
                    if (edge.IsWall) Line(from, to, 0.06f, new Color(0.95f, 0.95f, 0.9f, 0.9f));
                    else Line(from, to, 0.03f, new Color(0.05f, 0.15f, 0.35f, 0.6f));
                }
            }
            var mesh = new Mesh($"navmesh tile {tile.TileX},{tile.TileZ}");
            Finish(mesh);
            var child = Child(mesh.Name, mesh);
            child.SetActive(_visible);
            _tiles.Add(child);
        }
    }

    void DrawAgents(NavigationSystem? system)
    {
        _agentMesh ??= new Mesh("navmesh agents");
        _agents ??= Child("navmesh agents", _agentMesh);
        Begin();
        if (system is not null)
            foreach (var agent in system.Agents)
            {
                if (!agent.IsAlive || !agent.IsActiveAndEnabled) continue;
                var at = agent.NextPosition + new Vector3(0, Lift * 3, 0);
                var corners = agent.PathCorners;
                var previous = at;
                for (int i = Math.Max(agent.Corner, 1); i < corners.Count; i++)
                {
                    var next = corners[i] + new Vector3(0, Lift * 3, 0);
                    Line(previous, next, 0.08f, new Color(1f, 0.9f, 0.1f, 0.9f));
                    previous = next;
                }
                Ring(at, agent.Radius, 0.05f, new Color(0.2f, 1f, 0.3f, 0.9f));
                var v = agent.Velocity;
                if (v.LengthSquared() > 1e-6f) Line(at, at + v * 0.5f, 0.06f, new Color(1f, 0.25f, 0.2f, 0.9f));
            }
        Finish(_agentMesh);
    }

    void Begin()
    {
        _vertices.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    void Finish(Mesh mesh)
    {
        mesh.Clear();
        mesh.Vertices = _vertices.ToArray();
        mesh.Colors = _colors.ToArray();
        mesh.Triangles = _indices.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    // Both windings: seen from above and below alike.
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        int i = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _vertices.Add(d);
        for (int k = 0; k < 4; k++) _colors.Add(color);
        _indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3, i, i + 2, i + 1, i, i + 3, i + 2]);
    }

    // A flat ribbon along the ground from a to b.
    void Line(Vector3 a, Vector3 b, float width, Color color)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        if (d.LengthSquared() < 1e-10f) return;
        d = Vector2.Normalize(d) * (width * 0.5f);
        var side = new Vector3(-d.Y, 0, d.X);
        Quad(a - side, b - side, b + side, a + side, color);
    }

    void Ring(Vector3 centre, float radius, float width, Color color)
    {
        const int segments = 20;
        for (int i = 0; i < segments; i++)
        {
            float u = MathF.Tau * i / segments, w = MathF.Tau * (i + 1) / segments;
            Line(centre + new Vector3(MathF.Cos(u), 0, MathF.Sin(u)) * radius, centre + new Vector3(MathF.Cos(w), 0, MathF.Sin(w)) * radius, width, color);
        }
    }

    static Color Hue(float h, float alpha)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(r, g, b, alpha);
    }
}
