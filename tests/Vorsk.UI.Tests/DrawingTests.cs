/*
 * Checks what the toolkit hands to the renderer, without comparing pictures. Each test puts
 * objects on a test stage, steps it so the draw list is rebuilt, and then reads batch counts,
 * batch states, triangle counts or vertex positions. A property change shows in the draw list
 * after the next step, so a step must come between the change and the check of what was drawn.
 */
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

public class DrawingTests
{
    /// <summary>
    /// Takes its size from the texture region, not from the whole atlas, so a 32 by 32 region gives
    /// a 32 by 32 image at scale 1.
    /// </summary>
    static GImage Sprite(GComponent parent, NTexture texture, float x, float y)
    {
        var image = new GImage { Texture = texture };
        image.SetSize(texture.Width, texture.Height);
        image.SetXY(x, y);
        parent.AddChild(image);
        return image;
    }

    [Fact]
    public void A_batched_component_draws_interleaved_images_and_text_in_one_call_per_texture()
    {
        using var ui = new UITestStage();
        var atlas = new Texture2D(64, 64);
        // Both regions lie in the same atlas, so images that alternate between them still share
        // one texture and can share a draw call.
        var a = new NTexture(atlas, new Rect(0, 0, 32, 32));
        var b = new NTexture(atlas, new Rect(32, 0, 32, 32));
        var panel = new GComponent();
        panel.SetSize(720, 1280);
        ui.Root.AddChild(panel);
        for (int i = 0; i < 20; i++)
        {
            // Images are 32 high and each text starts 40 below the top of its row, so a text does
            // not cover the images of its own row and drawing can be regrouped by texture without
            // changing the result.
            Sprite(panel, i % 2 == 0 ? a : b, (i % 5) * 140, (i / 5) * 100);
            var text = new GTextField { Text = "Item " + i };
            text.SetXY((i % 5) * 140, (i / 5) * 100 + 40);
            panel.AddChild(text);
        }
        ui.Steps(1);
        // Without batching the alternating textures break each run: 20 images and 20 texts make 40
        // batches.
        Assert.Equal(40, ui.Render.UIBatches.Count);

        panel.FairyBatching = true;
        ui.Steps(1);
        Assert.Equal(2, ui.Render.UIBatches.Count);
        Assert.Same(atlas, ui.Render.UIBatches[0].State.Texture);
        Assert.Same(Font.Default.Atlas, ui.Render.UIBatches[1].State.Texture);
    }

    [Fact]
    public void Overflow_hidden_clips_children_and_greyed_objects_draw_with_the_grey_variant()
    {
        using var ui = new UITestStage();
        var texture = new NTexture(new Texture2D(16, 16));
        var box = new GComponent { Overflow = OverflowType.Hidden };
        box.SetXY(100, 100);
        box.SetSize(50, 50);
        ui.Root.AddChild(box);
        var inside = Sprite(box, texture, 10, 10);
        Sprite(box, texture, 200, 200); // wholly outside the clip: dropped
        var grey = Sprite(ui.Root, texture, 400, 400);
        grey.Grayed = true;
        ui.Steps(1);
        var batches = ui.Render.UIBatches;
        // The clipped image and the grey one cannot be merged although they share a texture,
        // because clip and grey belong to the batch state.
        Assert.Equal(2, batches.Count);
        Assert.Equal(new Rect(100, 100, 50, 50), batches[0].State.Clip);
        Assert.Equal(2, batches[0].TriangleCount);
        Assert.True(batches[1].State.Grayed);
        Assert.False(batches[1].State.Clipped);

        // A disabled object is grey and takes no touches.
        inside.Enabled = false;
        Assert.True(inside.DisplayObject.Grayed);
        // The point lies inside the image, which covers 110 to 126 on both axes, so a null result
        // comes from the image being disabled and not from a miss.
        Assert.Null(ui.Stage.HitTest(new System.Numerics.Vector2(115, 115)));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 2)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 2)]
    [InlineData(FillMethod.Radial360, 0, 0.5f, 18)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, 5)]
    [InlineData(FillMethod.Radial180, 1, 1f, 2)]
    public void Fills_draw_the_part_their_amount_asks_for(FillMethod method, int origin, float amount, int triangles)
    {
        using var ui = new UITestStage();
        var image = Sprite(ui.Root, new NTexture(new Texture2D(100, 100)), 0, 0);
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        ui.Steps(1);
        var list = ui.Stage.DrawList;
        Assert.Equal(triangles, list.Batches[0].TriangleCount);
        // Half of a 100-wide image filled from the left ends at x 50.
        if (method == FillMethod.Horizontal)
            Assert.Equal(50f, list.Vertices.ToArray().Max(v => v.Position.X));
        // Origin 1 fills from the bottom: a quarter of 100 leaves the strip from y 75 to 100.
        if (method == FillMethod.Vertical)
            Assert.Equal(75f, list.Vertices.ToArray().Min(v => v.Position.Y));
    }

    [Fact]
    public void Nine_slice_keeps_corners_and_tiling_repeats_the_texture()
    {
        using var ui = new UITestStage();
        var texture = new NTexture(new Texture2D(30, 30));
        var panel = Sprite(ui.Root, texture, 0, 0);
        // Leaves borders of 10 on each side of the 30 by 30 texture. At 300 wide the columns fall
        // at 0, 10, 290 and 300: the middle stretches and the corners keep their size. Nine cells
        // of two triangles give 18.
        panel.Scale9Grid = new Rect(10, 10, 10, 10);
        panel.SetSize(300, 90);
        ui.Steps(1);
        var xs = ui.Stage.DrawList.Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new float[] { 0, 10, 290, 300 }, xs);
        Assert.Equal(18, ui.Stage.DrawList.Batches[0].TriangleCount);

        panel.Scale9Grid = null;
        panel.ScaleByTile = true;
        panel.SetSize(75, 30);
        ui.Steps(1);
        // Tiles of 30 over a width of 75 need two whole ones and a last one cut to 15: three
        // quads, six triangles, ending exactly at 75.
        Assert.Equal(6, ui.Stage.DrawList.Batches[0].TriangleCount);
        Assert.Equal(75f, ui.Stage.DrawList.Vertices.ToArray().Max(v => v.Position.X));
    }

    [Fact]
    public void Text_fields_wrap_align_count_lines_and_size_themselves()
    {
        using var ui = new UITestStage();
        var text = new GTextField { Text = "Hello" };
        ui.Root.AddChild(text);
        float oneLine = text.Height;
        Assert.True(text.Width > 20 && oneLine > 10);
        text.Text = "Hello\nworld";
        Assert.Equal(2, text.Lines);
        // Asks for 1.8 times and not exactly double, because two lines need not be precisely twice
        // the height of a field with one.
        Assert.True(text.Height > oneLine * 1.8f);

        // In this mode the width of 60 is kept and the text wraps within it, so the line count
        // must grow with the text.
        text.AutoSize = AutoSizeType.Height;
        text.SetSize(60, 10);
        text.Text = "one two three four five six";
        Assert.True(text.Lines >= 3, $"lines {text.Lines}");
        Assert.True(text.TextWidth <= 60);

        text.AutoSize = AutoSizeType.None;
        text.SingleLine = true;
        text.SetSize(400, 40);
        text.Align = AlignType.Right;
        text.Text = "right";
        ui.Steps(1);
        float maxX = ui.Stage.DrawList.Vertices.ToArray().Max(v => v.Position.X);
        // The last glyph may end a little before the right edge of the 400-wide field, so a range
        // is checked, with half a unit of slack beyond the edge.
        Assert.InRange(maxX, 390, 400.5f);
    }
}
