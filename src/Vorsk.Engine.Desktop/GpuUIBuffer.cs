using Raylib_cs;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// The buffers UI lists are drawn from: a list's vertices go up once as they are (position, colour, texture
/// coordinates, as <see cref="UIVertex"/> lays them out) and its indices as 16-bit indices, so each batch is one
/// indexed draw. A batch whose triangles reach over more than 65,536 vertices is split into draws that each do not,
/// every draw reading the vertices from its own first one. The buffers grow when a list needs more room.
/// </summary>
internal sealed unsafe class GpuUIBuffer : IDisposable
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // The attribute locations raylib binds its vertex inputs to.
    const uint PositionLocation = 0, TexCoordLocation = 1, ColorLocation = 3;
    const int MaxSpan = ushort.MaxValue + 1;

    public int Generation { get; } = RaylibWindow.ContextGeneration;

    readonly uint _vao;
    uint _vbo, _ebo;
    int _vertexCapacity, _indexCapacity;
    ushort[] _indices = new ushort[6144];
    readonly List<Draw> _draws = new();
    readonly List<(int First, int Count)> _batchDraws = new();

    /// <summary>One indexed draw: its vertices from <see cref="BaseVertex"/>, its indices from <see cref="FirstIndex"/>.</summary>
    readonly record struct Draw(int BaseVertex, int FirstIndex, int Count);

    public GpuUIBuffer()
    {
        _vao = Rlgl.LoadVertexArray();
        AllocateVertices(4096);
        AllocateIndices(6144);
    }

    void AllocateVertices(int vertices)
    {
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vertexCapacity = vertices;
        _vbo = Rlgl.LoadVertexBuffer(null, vertices * sizeof(UIVertex), true);
        PointAttributes(0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.EnableVertexAttribute(ColorLocation);
        Rlgl.EnableVertexAttribute(TexCoordLocation);
        Rlgl.DisableVertexArray();
    }

    void AllocateIndices(int indices)
    {
        Rlgl.EnableVertexArray(_vao);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _indexCapacity = indices;
        _ebo = Rlgl.LoadVertexBufferElement(null, indices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Points the attributes at the vertices from <paramref name="baseVertex"/> on (the array and buffer bound).</summary>
    void PointAttributes(int baseVertex)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        int stride = sizeof(UIVertex), offset = baseVertex * stride;
        Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, stride, offset);
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, stride, offset + 12);
        Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, stride, offset + 16);
    }

    /// <summary>Uploads <paramref name="list"/>; <see cref="DrawBatch"/> then draws its batches by number.</summary>
    public void Fill(UIDrawList list)
    {
        _draws.Clear();
        _batchDraws.Clear();
        var vertices = list.Vertices;
        var indices = list.Indices;
        if (_indices.Length < indices.Length) _indices = new ushort[Math.Max(indices.Length, _indices.Length * 2)];
        var batches = list.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            int firstDraw = _draws.Count;
            int end = batches[b].IndexStart + batches[b].IndexCount;
            for (int start = batches[b].IndexStart; start < end;) start = AddDraw(indices, start, end);
            _batchDraws.Add((firstDraw, _draws.Count - firstDraw));
        }
        if (vertices.Length == 0 || indices.Length == 0) return;
        if (vertices.Length > _vertexCapacity) AllocateVertices(Math.Max(vertices.Length, _vertexCapacity * 2));
        if (indices.Length > _indexCapacity) AllocateIndices(Math.Max(indices.Length, _indexCapacity * 2));
        Rlgl.EnableVertexArray(_vao);
        fixed (UIVertex* data = vertices) Rlgl.UpdateVertexBuffer(_vbo, data, vertices.Length * sizeof(UIVertex), 0);
        fixed (ushort* data = _indices) Rlgl.UpdateVertexBufferElements(_ebo, data, indices.Length * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Adds the draw of the whole triangles from <paramref name="start"/> whose vertices span at most 65,536; returns where the next begins.</summary>
    int AddDraw(ReadOnlySpan<int> indices, int start, int end)
    {
        int low = int.MaxValue, high = int.MinValue, stop = start;
        while (stop + 3 <= end)
        {
            int a = indices[stop], b = indices[stop + 1], c = indices[stop + 2];
            int newLow = Math.Min(low, Math.Min(a, Math.Min(b, c))), newHigh = Math.Max(high, Math.Max(a, Math.Max(b, c)));
            if (newHigh - newLow >= MaxSpan) break;
            low = newLow;
            high = newHigh;
            stop += 3;
        }
        if (stop == start) return end; // not whole triangles; nothing to draw
        for (int i = start; i < stop; i++) _indices[i] = (ushort)(indices[i] - low);
        _draws.Add(new Draw(low, start, stop - start));
        return stop;
    }

    /// <summary>Draws batch <paramref name="batch"/> of the list last filled, with the bound program and texture.</summary>
    public void DrawBatch(int batch)
    {
        var (first, count) = _batchDraws[batch];
        if (count == 0) return;
        Rlgl.EnableVertexArray(_vao);
        for (int d = first; d < first + count; d++)
        {
            var draw = _draws[d];
            PointAttributes(draw.BaseVertex);
            Rlgl.DrawVertexArrayElements(draw.FirstIndex, draw.Count, null);
        }
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (!RaylibWindow.IsCurrentContext(Generation)) return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
    }
}
