/*
 * Draws hand-built UI lists in a real raylib window and checks single pixels of the picture that
 * comes out. Each test opens a RaylibScene, adds a camera that clears to black, fills a UIDrawList
 * as large as the window and registers a ListSystem for the render stage. Shoot then runs the one
 * frame in which that system hands the list to the backend, so the system must be added before it.
 * List rectangles count y down from the top, which is why every read goes through Pixel.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop.Tests;

public class RaylibUIDrawingTests
{
    /// <summary>
    /// Flips the row, since the picture's rows count up from the bottom: in a 100 pixel high shot,
    /// 20 from the top is row 79.
    /// </summary>
    static Color32 Pixel(Texture2D shot, int x, int yFromTop) => shot.GetPixel(x, shot.Height - 1 - yFromTop);

    /// <summary>
    /// Alpha is not compared, and a channel may differ by exactly the tolerance. The slack absorbs
    /// rounding in blending and in the trip through the image file.
    /// </summary>
    static bool Close(Color32 expected, Color32 actual, int tolerance = 16) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    sealed class ListSystem(UIDrawList list) : IFrameSystem
    {
        /// <summary>
        /// Takes the backend from the current pipeline, not from the engine argument, so a pipeline
        /// must be installed first; RaylibScene does that.
        /// </summary>
        public void Step(EngineLoop engine) => ((IUIRenderBackend)RenderPipeline.Current!.Backend).DrawUI(list);
    }

    [DisplayFact]
    public void One_batch_of_more_vertices_than_16_bit_indices_reach_draws_all_of_them()
    {
        using var scene = new RaylibScene(200, 100, "UI draw");
        RaylibScene.AddCamera(Color.Black);
        var list = new UIDrawList { Width = 200, Height = 100 };
        // 20,000 quads in one untextured batch: 80,000 vertices. The first is red, the last blue, the ones between
        // have no area: a draw that read the last quad's vertices from the wrong place would show nothing there.
        const int quads = 20_000;
        // The last quad's vertices start at 79,996. Cut to 16 bits that is 14,460, which belongs
        // to one of the quads without area, so the blue square would be missing.
        for (int i = 0; i < quads; i++)
        {
            list.BeginItem(null);
            var colour = i == 0 ? new Color32(255, 0, 0) : new Color32(0, 0, 255);
            var rect = i == 0 ? new Rect(0, 0, 40, 40) : i == quads - 1 ? new Rect(100, 0, 40, 40) : new Rect(60, 60, 0, 0);
            list.AddQuad(rect, new Rect(0, 0, 1, 1), colour);
            list.EndItem();
        }
        // Proves that the equal items were merged; split into smaller batches they would never
        // need the large indices.
        Assert.Single(list.Batches);
        list.BeginItem(null);
        list.AddQuad(new Rect(150, 50, 40, 40), new Rect(0, 0, 1, 1), new Color32(0, 255, 0));
        list.EndItem();
        scene.Engine.AddSystem(FrameStage.Render, new ListSystem(list));

        var shot = scene.Shoot();
        Assert.True(Close(new Color32(255, 0, 0), Pixel(shot, 20, 20)), $"first {Pixel(shot, 20, 20)}");
        Assert.True(Close(new Color32(0, 0, 255), Pixel(shot, 120, 20)), $"last of the batch {Pixel(shot, 120, 20)}");
        Assert.True(Close(new Color32(0, 255, 0), Pixel(shot, 170, 70)), $"after the batch {Pixel(shot, 170, 70)}");
        Assert.True(Close(new Color32(0, 0, 0), Pixel(shot, 60, 70)), $"background {Pixel(shot, 60, 70)}");
    }

    [DisplayFact]
    public void A_UI_list_draws_vertex_colours_textures_clips_greys_and_blends()
    {
        using var scene = new RaylibScene(200, 100, "UI draw");
        RaylibScene.AddCamera(Color.Black);
        // Point filtering keeps the two texels apart when stretched over 40 pixels: red fills x 0
        // to 20 and blue 20 to 40, sampled below at 10 and 30.
        var texture = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, new Color(1, 0, 0));
        texture.SetPixel(1, 0, new Color(0, 0, 1));
        texture.Apply();

        var list = new UIDrawList { Width = 200, Height = 100 };
        // Left: the texture's two texels, red then blue.
        list.BeginItem(texture);
        list.AddQuad(new Rect(0, 0, 40, 40), new Rect(0, 0, 1, 1), new Color32(255, 255, 255));
        list.EndItem();
        // A green quad clipped to its left half.
        list.PushClip(new Rect(50, 0, 20, 100));
        // The clip spans x 50 to 70 and the quad 50 to 90, so pixel 60 must be green and pixel 80
        // black.
        list.BeginItem(null);
        list.AddQuad(new Rect(50, 0, 40, 40), new Rect(0, 0, 1, 1), new Color32(0, 255, 0));
        list.EndItem();
        // Without this the quads further right would fall outside the clip and vanish.
        list.PopClip();
        // A greyed pure red quad becomes its luminance.
        list.BeginItem(null, grayed: true);
        // Red weighs about 0.299 in the usual luminance sum, and 0.299 x 255 is 76.
        list.AddQuad(new Rect(100, 0, 40, 40), new Rect(0, 0, 1, 1), new Color32(255, 0, 0));
        list.EndItem();
        // Two additive half-red quads make full red; a premultiplied half-white quad over black is mid grey.
        for (int i = 0; i < 2; i++)
        {
            list.BeginItem(null, blend: UIBlendMode.Additive);
            list.AddQuad(new Rect(150, 0, 40, 40), new Rect(0, 0, 1, 1), new Color32(128, 0, 0, 255));
            list.EndItem();
        }
        list.BeginItem(null, blend: UIBlendMode.Premultiplied);
        // Premultiplied colour is added unscaled, giving 128 over black; multiplying by alpha
        // again would give about 64, outside the tolerance.
        list.AddQuad(new Rect(0, 50, 40, 40), new Rect(0, 0, 1, 1), new Color32(128, 128, 128, 128));
        list.EndItem();
        scene.Engine.AddSystem(FrameStage.Render, new ListSystem(list));

        var shot = scene.Shoot();
        Assert.True(Close(new Color32(255, 0, 0), Pixel(shot, 10, 20)), $"left texel {Pixel(shot, 10, 20)}");
        Assert.True(Close(new Color32(0, 0, 255), Pixel(shot, 30, 20)), $"right texel {Pixel(shot, 30, 20)}");
        Assert.True(Close(new Color32(0, 255, 0), Pixel(shot, 60, 20)), $"clipped inside {Pixel(shot, 60, 20)}");
        Assert.True(Close(new Color32(0, 0, 0), Pixel(shot, 80, 20)), $"clipped outside {Pixel(shot, 80, 20)}");
        Assert.True(Close(new Color32(76, 76, 76), Pixel(shot, 120, 20)), $"grey {Pixel(shot, 120, 20)}");
        Assert.True(Close(new Color32(255, 0, 0), Pixel(shot, 170, 20)), $"additive {Pixel(shot, 170, 20)}");
        Assert.True(Close(new Color32(128, 128, 128), Pixel(shot, 20, 70)), $"premultiplied {Pixel(shot, 20, 70)}");
    }
}
