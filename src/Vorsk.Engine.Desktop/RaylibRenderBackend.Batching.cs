using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop;

public sealed partial class RaylibRenderBackend
{
    Matrix4x4[] _instances = new Matrix4x4[256];
    GpuDynamicBatch? _dynamic;
    GpuInstanceBuffer? _instanceBuffer;

    /// <summary>Objects drawn since the frame began (each object of a batch counts; <see cref="DrawCalls"/> counts a batch once).</summary>
    public int ObjectsDrawn { get; private set; }

    /// <summary>
    /// Instanced batches go out in one raylib instanced draw through the material shader's instanced variant; dynamic
    /// batches are put together in a dynamic vertex buffer and drawn once. What cannot be drawn that way (a shader with
    /// no instanced form, a mesh raylib cannot take) draws object by object.
    /// </summary>
    public void DrawMeshBatch(in MeshBatch batch)
    {
        var items = batch.Items;
        if (items.Length == 0) return;
        bool drawn = batch.Kind == MeshBatchKind.Instanced ? DrawInstanced(batch) : DrawDynamic(batch);
        if (drawn)
        {
            ObjectsDrawn += items.Length;
            return;
        }
        foreach (ref readonly var item in items)
            DrawMesh(new MeshDraw(item.Mesh, item.Submesh, batch.Material, item.LocalToWorld, item.Renderer));
    }

    bool DrawInstanced(in MeshBatch batch)
    {
        var items = batch.Items;
        var first = items[0];
        var gpuMesh = EnsureMesh(first.Mesh);
        var shader = batch.Material.Shader;
        int keywordMask = shader.KeywordMask(batch.Material);
        bool vertexLit = GpuInstancing.UsesVertexLitForm(shader, keywordMask);
        var program = EnsureShader(shader, keywordMask, instanced: true, vertexLit: vertexLit, untextured: vertexLit && GpuInstancing.HasNoMainTexture(batch.Material));
        if (gpuMesh is null || program is null || first.Submesh >= gpuMesh.PartCount) return false;
        ref var part = ref gpuMesh.Part(first.Submesh);
        if (part.TriangleCount == 0) return true;
        if (_instances.Length < items.Length) _instances = new Matrix4x4[Math.Max(items.Length, _instances.Length * 2)];
        for (int i = 0; i < items.Length; i++) _instances[i] = GpuInstancing.PackInstance(items[i].LocalToWorld, items[i].Color);
        if (_materialState.NeedsApply(program, batch.Material, null)) ApplyMaterial(program, batch.Material, null);
        BeginShaderState(shader);
        if (_instanceBuffer is null || _instanceBuffer.Generation != RaylibWindow.ContextGeneration) _instanceBuffer = new GpuInstanceBuffer();
        _instanceBuffer.Draw(part, _material, _instances.AsSpan(0, items.Length));
        EndShaderState(shader);
        DrawCalls++;
        return true;
    }

    bool DrawDynamic(in MeshBatch batch)
    {
        var shader = batch.Material.Shader;
        var program = EnsureShader(shader, shader.KeywordMask(batch.Material));
        if (program is null) return false;
        if (_dynamic is null || _dynamic.Generation != RaylibWindow.ContextGeneration)
            _dynamic = GpuDynamicBatch.Create(RenderPipeline.DynamicBatchVertexLimit / 4, RenderPipeline.DynamicBatchVertexLimit / 2);
        if (_dynamic.Fill(batch.Items) is not { } mesh) return false;
        if (_materialState.NeedsApply(program, batch.Material, null)) ApplyMaterial(program, batch.Material, null);
        BeginShaderState(shader);
        Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        EndShaderState(shader);
        DrawCalls++;
        return true;
    }
}
