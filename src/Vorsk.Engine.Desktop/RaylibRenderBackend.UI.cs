using System.Numerics;
using Raylib_cs;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop;

public sealed unsafe partial class RaylibRenderBackend
{
    GpuUIBuffer? _uiBuffer;

    /// <summary>UI draw calls since the frame began (one per batch that had triangles).</summary>
    public int UIDrawCalls { get; private set; }

    /// <summary>
    /// Draws a UI list from one vertex and index buffer the whole list is written into: each batch is one GPU draw call.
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
        // rlgl keeps raylib's matrices row by row as System.Numerics reads them, so the product runs model-view first.
        var mvp = Rlgl.GetMatrixModelview() * Rlgl.GetMatrixProjection();
        if (_uiBuffer is null || _uiBuffer.Generation != RaylibWindow.ContextGeneration) _uiBuffer = new GpuUIBuffer();
        _uiBuffer.Fill(list);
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
            Rlgl.EnableShader(program.Program.Id);
            int mvpLocation = program.Program.Locs[(int)ShaderLocationIndex.MatrixMvp];
            if (mvpLocation >= 0) Rlgl.SetUniformMatrix(mvpLocation, mvp);
            uint textureId = Rlgl.GetTextureIdDefault();
            if (state.Texture is { } texture && EnsureTexture(texture) is { } gpu) textureId = gpu.Texture.Id;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(textureId);
            _uiBuffer.DrawBatch(b);
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            if (state.Blend == UIBlendMode.Off) Rlgl.EnableColorBlend();
            if (state.Clipped && !list.WorldSpace) Rlgl.DisableScissorTest();
            UIDrawCalls++;
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (toTarget) Raylib.EndTextureMode();
        else RestoreScreen2D();
    }
}
