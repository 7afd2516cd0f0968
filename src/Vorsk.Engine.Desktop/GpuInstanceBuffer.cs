using System.Numerics;
using Raylib_cs;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// The per-instance vertex buffer of instanced draws, made once and written in place each draw (it grows when a batch
/// needs more room). raylib's own instanced draw makes, fills and deletes a buffer and a converted copy of the
/// transforms on every call; with ten thousand objects that was most of a megabyte allocated and freed per frame.
/// The draw binds what raylib's mesh draw binds: the shader, its matrices, the material's textures and the mesh's
/// vertex array, with the instance transforms at <see cref="GpuInstancing.TransformLocation"/>.
/// </summary>
internal sealed unsafe class GpuInstanceBuffer : IDisposable
{
    const int Float = 0x1406;
    const int MaxMaterialMaps = 12;
    const int FirstCubeMap = 7, LastCubeMap = 9;

    /// <summary>The GL context this was made in (<see cref="RaylibWindow.ContextGeneration"/>).</summary>
    public int Generation { get; } = RaylibWindow.ContextGeneration;

    uint _buffer;
    int _capacity;

    /// <summary>Draws <paramref name="count"/> instances of <paramref name="part"/> with <paramref name="material"/>'s shader and maps.</summary>
    public void Draw(in Raylib_cs.Mesh part, in Raylib_cs.Material material, ReadOnlySpan<Matrix4x4> instances)
    {
        int count = instances.Length;
        if (count == 0 || part.VaoId == 0) return;
        Upload(instances);
        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        int viewLocation = shader.Locs[(int)ShaderLocationIndex.MatrixView];
        int projectionLocation = shader.Locs[(int)ShaderLocationIndex.MatrixProjection];
        if (viewLocation != -1) Rlgl.SetUniformMatrix(viewLocation, view);
        if (projectionLocation != -1) Rlgl.SetUniformMatrix(projectionLocation, projection);
        for (int i = 0; i < MaxMaterialMaps; i++)
        {
            uint texture = material.Maps[i].Texture.Id;
            if (texture == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is >= FirstCubeMap and <= LastCubeMap) Rlgl.EnableTextureCubemap(texture);
            else Rlgl.EnableTexture(texture);
            int slot = i;
            Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }

        Rlgl.EnableVertexArray(part.VaoId);
        Rlgl.EnableVertexBuffer(_buffer);
        for (uint column = 0; column < 4; column++)
        {
            uint location = (uint)GpuInstancing.TransformLocation + column;
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, Float, false, sizeof(Matrix4x4), (int)column * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), view), projection);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        if (part.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, part.VertexCount, count);

        for (int i = 0; i < MaxMaterialMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is >= FirstCubeMap and <= LastCubeMap) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    void Upload(ReadOnlySpan<Matrix4x4> instances)
    {
        int bytes = instances.Length * sizeof(Matrix4x4);
        fixed (Matrix4x4* data = instances)
        {
            if (_buffer != 0 && instances.Length <= _capacity)
            {
                Rlgl.UpdateVertexBuffer(_buffer, data, bytes, 0);
                return;
            }
            if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
            _capacity = Math.Max(instances.Length, Math.Max(256, _capacity * 2));
            _buffer = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(Matrix4x4), true);
            Rlgl.UpdateVertexBuffer(_buffer, data, bytes, 0);
        }
    }

    public void Dispose()
    {
        if (_buffer != 0 && RaylibWindow.IsCurrentContext(Generation)) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }
}
