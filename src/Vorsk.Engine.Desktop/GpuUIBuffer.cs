using Raylib_cs;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// The vertex buffer UI lists are drawn from: a list's triangles are written into it once, vertex by vertex in
/// index order (position, colour, texture coordinates, as <see cref="UIVertex"/> lays them out), and each batch is
/// one draw of its range. It grows when a list needs more room.
/// </summary>
internal sealed unsafe class GpuUIBuffer : IDisposable
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // The attribute locations raylib binds its vertex inputs to.
    const uint PositionLocation = 0, TexCoordLocation = 1, ColorLocation = 3;

    public int Generation { get; } = RaylibWindow.ContextGeneration;

    readonly uint _vao;
    uint _vbo;
    int _capacity;
    UIVertex[] _staging = new UIVertex[4096];

    public GpuUIBuffer()
    {
        _vao = Rlgl.LoadVertexArray();
        Allocate(4096);
    }

    void Allocate(int vertices)
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _capacity = vertices;
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, vertices * sizeof(UIVertex), true);
        int stride = sizeof(UIVertex);
        Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, stride, 12);
        Rlgl.EnableVertexAttribute(ColorLocation);
        Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, stride, 16);
        Rlgl.EnableVertexAttribute(TexCoordLocation);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Writes every triangle of <paramref name="list"/> into the buffer; batch i then starts at its index start.</summary>
    public void Fill(UIDrawList list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        int count = indices.Length;
        if (count == 0) return;
        if (_staging.Length < count) _staging = new UIVertex[Math.Max(count, _staging.Length * 2)];
        for (int i = 0; i < count; i++) _staging[i] = vertices[indices[i]];
        if (count > _capacity) Allocate(Math.Max(count, _capacity * 2));
        fixed (UIVertex* data = _staging) Rlgl.UpdateVertexBuffer(_vbo, data, count * sizeof(UIVertex), 0);
    }

    /// <summary>Draws <paramref name="count"/> vertices from <paramref name="first"/> with the bound program and texture.</summary>
    public void Draw(int first, int count)
    {
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (!RaylibWindow.IsCurrentContext(Generation)) return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
    }
}
