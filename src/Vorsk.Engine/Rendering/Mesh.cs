using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Triangle geometry: per-vertex positions, normals, texture coordinates and colours, and one index list per
/// submesh. Triangles wind clockwise seen from their front side. Every change bumps <see cref="Version"/>, which
/// backends compare with the version they uploaded. Setting vertices or triangles recalculates the bounds.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Vector2[] _uv2 = [];
    Color32[] _colors = [];
    readonly List<int[]> _submeshes = new() { Array.Empty<int>() };

    public Mesh(string name = "Mesh") : base(name) { }

    /// <summary>Bumped on every change; lets renderers know when to re-upload.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The render backend's GPU copy; disposed with the mesh when it is <see cref="IDisposable"/>.</summary>
    public object? BackendData { get; set; }

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Vertex positions in the mesh's own space.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; RecalculateBounds(); Changed(); }
    }

    /// <summary>Empty, or one unit normal per vertex.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; Changed(); }
    }

    /// <summary>First texture coordinates (origin bottom-left of the texture).</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? []; Changed(); }
    }

    /// <summary>Second texture coordinates (light maps).</summary>
    public Vector2[] Uv2
    {
        get => _uv2;
        set { _uv2 = value ?? []; Changed(); }
    }

    /// <summary>Per-vertex colours as bytes.</summary>
    public Color32[] Colors32
    {
        get => _colors;
        set { _colors = value ?? []; Changed(); }
    }

    /// <summary>Per-vertex colours.</summary>
    public Color[] Colors
    {
        get
        {
            var result = new Color[_colors.Length];
            for (int i = 0; i < result.Length; i++) result[i] = _colors[i];
            return result;
        }
        set
        {
            var colours = new Color32[value?.Length ?? 0];
            for (int i = 0; i < colours.Length; i++) colours[i] = value![i];
            Colors32 = colours;
        }
    }

    /// <summary>Number of submeshes (each drawn with its own material).</summary>
    public int SubMeshCount
    {
        get => _submeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh.");
            while (_submeshes.Count > value) _submeshes.RemoveAt(_submeshes.Count - 1);
            while (_submeshes.Count < value) _submeshes.Add([]);
            Changed();
        }
    }

    /// <summary>All submeshes' indices, in submesh order. Setting it makes a single submesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_submeshes.Count == 1) return _submeshes[0];
            var all = new List<int>();
            foreach (var s in _submeshes) all.AddRange(s);
            return all.ToArray();
        }
        set
        {
            _submeshes.Clear();
            _submeshes.Add(Array.Empty<int>());
            SetTriangles(value, 0);
        }
    }

    /// <summary>The vertex indices of a submesh, three per triangle.</summary>
    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    /// <summary>Sets one submesh's indices (three per triangle, each below <see cref="VertexCount"/>).</summary>
    public void SetTriangles(int[] indices, int submesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Index count {indices.Length} is not a multiple of 3.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {_vertices.Length} vertices.");
        if (submesh >= _submeshes.Count) SubMeshCount = submesh + 1;
        _submeshes[submesh] = indices;
        RecalculateBounds();
        Changed();
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var indices in _submeshes)
        {
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 1e-20f ? normals[i] / length : Vector3.UnitY;
        }
        Normals = normals;
    }

    /// <summary>Recomputes Bounds from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _submeshes.Clear();
        _submeshes.Add([]);
        Bounds = default;
        Changed();
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkModified() => Changed();

    void Changed() => Version++;

    protected override void OnDestroyRequested()
    {
        if (BackendData is IDisposable gpu) gpu.Dispose();
        BackendData = null;
    }
}
