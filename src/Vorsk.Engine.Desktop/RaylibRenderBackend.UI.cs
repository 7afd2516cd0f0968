using System.Numerics;
using Raylib_cs;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop;

public sealed unsafe partial class RaylibRenderBackend
{
    const int UIChunkIndices = 3 * 1024;

    /// <summary>UI draw calls since the frame began (one per batch that had triangles).</summary>
    public int UIDrawCalls { get; private set; }

    /// <summary>
    /// Draws a UI list through rlgl's immediate batcher: one flush per batch, so a batch is one GPU draw call.
    /// Clip rectangles become scissor rectangles (GL counts rows from the bottom, and the framebuffer may be larger
    /// than the logical screen on high-density displays).
    /// </summary>
    public void DrawUI(UIDrawList list)
    {
        var batches = list.Batches;
        if (batches.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        bool toTarget = list.Target is not null;
        if (list.Target is { } target) Raylib.BeginTextureMode(EnsureTarget(target).Target!.Value);
        int fbWidth = toTarget ? list.Target!.Width : Raylib.GetRenderWidth();
        int fbHeight = toTarget ? list.Target!.Height : Raylib.GetRenderHeight();
        float logicalW = list.Width > 0 ? list.Width : _screenWidth, logicalH = list.Height > 0 ? list.Height : _screenHeight;
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        if (list.WorldSpace)
        {
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(list.ViewProjection));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        }
        else
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, logicalW, logicalH, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        float sx = fbWidth / logicalW, sy = fbHeight / logicalH;
        var vertices = list.Vertices;
        var indices = list.Indices;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.IndexCount == 0) continue;
            var state = batch.State;
            var shader = state.Shader ?? UIShaders.Default;
            var program = EnsureShader(shader, UIShaders.KeywordMask(shader, state.Grayed));
            if (program is null) continue;
            if (state.Clipped && !list.WorldSpace)
            {
                var c = state.Clip;
                int x0 = (int)MathF.Floor(c.X * sx), x1 = (int)MathF.Ceiling(c.XMax * sx);
                int y0 = (int)MathF.Floor(c.Y * sy), y1 = (int)MathF.Ceiling(c.YMax * sy);
                if (x1 <= x0 || y1 <= y0) continue;
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x0, fbHeight - y1, x1 - x0, y1 - y0);
            }
            Rlgl.SetBlendMode(state.Blend switch
            {
                UIBlendMode.Premultiplied => BlendMode.AlphaPremultiply,
                UIBlendMode.Additive => BlendMode.Additive,
                UIBlendMode.Multiply => BlendMode.Multiplied,
                _ => BlendMode.Alpha,
            });
            if (state.Blend == UIBlendMode.Off) Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(program.Program);
            uint textureId = Rlgl.GetTextureIdDefault();
            if (state.Texture is { } texture && EnsureTexture(texture) is { } gpu) textureId = gpu.Texture.Id;
            int end = batch.IndexStart + batch.IndexCount;
            for (int start = batch.IndexStart; start < end; start += UIChunkIndices)
            {
                int stop = Math.Min(end, start + UIChunkIndices);
                Rlgl.CheckRenderBatchLimit(stop - start);
                // Begin resets the texture when the draw mode changes, so the texture is set after it.
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(textureId);
                for (int i = start; i < stop; i++)
                {
                    ref readonly var v = ref vertices[indices[i]];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
                }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndShaderMode();
            if (state.Blend == UIBlendMode.Off) Rlgl.EnableColorBlend();
            if (state.Clipped && !list.WorldSpace) Rlgl.DisableScissorTest();
            UIDrawCalls++;
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (toTarget) Raylib.EndTextureMode();
        else RestoreScreen2D();
    }
}
