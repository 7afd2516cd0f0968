/*
 * Checks how a UI draw list merges quads into batches, by state alone, within batch groups and
 * under clip rectangles. Quads go in through a helper that wraps each in an item of its own, so
 * the batch count shows what was merged. Items merge only with neighbours of equal state unless a
 * batch group allows reordering, and a group must not change what lies on top where quads overlap.
 * The last test hands a list to the headless backend and checks its per-frame record.
 */
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Tests.Rendering;

public class UIDrawListTests
{
    static readonly Texture2D Atlas = new(8, 8) { Name = "atlas" };
    static readonly Texture2D Glyphs = new(8, 8) { Name = "glyphs" };

    /// <summary>
    /// The quad has to be added between BeginItem and EndItem, which carry the state that decides
    /// batching. Each call adds 4 vertices and 6 indices.
    /// </summary>
    static void Quad(UIDrawList list, Texture? texture, float x, float y, float size = 10, bool grayed = false)
    {
        list.BeginItem(texture, grayed: grayed);
        list.AddQuad(new Rect(x, y, size, size), new Rect(0, 0, 1, 1), new Color32(255, 255, 255));
        list.EndItem();
    }

    [Fact]
    public void Consecutive_items_of_one_state_share_a_draw_call_and_a_change_of_texture_or_grey_breaks_it()
    {
        var list = new UIDrawList();
        Quad(list, Atlas, 0, 0);
        Quad(list, Atlas, 20, 0);
        Quad(list, Glyphs, 40, 0);
        Quad(list, Glyphs, 60, 0, grayed: true);
        // Atlas twice, then Glyphs, then Glyphs in grey: the texture splits off the second batch
        // and the grey flag the third.
        Assert.Equal(3, list.Batches.Count);
        Assert.Equal(4, list.Batches[0].TriangleCount);
        Assert.True(list.Batches[2].State.Grayed);
        Assert.Equal(24, list.Indices.Length);
    }

    [Fact]
    public void A_batch_group_pulls_interleaved_siblings_together_unless_an_overlap_forbids_it()
    {
        var list = new UIDrawList();
        list.BeginBatchGroup();
        // A grid of cells, each an image with its label on top: two draw calls for any number of cells.
        for (int i = 0; i < 50; i++)
        {
            Quad(list, Atlas, i * 20, 0, 18);
            // A label ends at i * 20 + 12, before the next image starts at (i + 1) * 20. It
            // overlaps only the image beneath it, so all images can move ahead of all labels.
            Quad(list, Glyphs, i * 20 + 2, 2, 10);
        }
        list.EndBatchGroup();
        Assert.Equal(2, list.Batches.Count);
        Assert.Same(Atlas, list.Batches[0].State.Texture);
        Assert.Equal(100, list.Batches[0].TriangleCount);

        // An image drawn over a label must stay above it: a third call.
        list.Clear();
        list.BeginBatchGroup();
        Quad(list, Atlas, 0, 0);
        Quad(list, Glyphs, 0, 0);
        Quad(list, Atlas, 5, 5);
        list.EndBatchGroup();
        Assert.Equal(3, list.Batches.Count);
        Assert.Equal(new[] { "atlas", "glyphs", "atlas" }, list.Batches.Select(b => b.State.Texture!.Name));
    }

    [Fact]
    public void A_group_that_changed_since_the_last_frame_is_batched_anew()
    {
        var list = new UIDrawList();
        // Rebuilds the same group in the same list, with the label's position as the one
        // difference between frames.
        void Frame(float labelX)
        {
            list.Clear();
            list.BeginBatchGroup();
            Quad(list, Atlas, 0, 0);
            Quad(list, Glyphs, labelX, 0);
            Quad(list, Atlas, 20, 0);
            list.EndBatchGroup();
        }
        // The label covers x 40 to 50 and the second image 20 to 30, so the two images can merge.
        Frame(40);
        Assert.Equal(2, list.Batches.Count);
        Frame(40);
        Assert.Equal(2, list.Batches.Count);
        Assert.Equal(4, list.Batches[0].TriangleCount);
        // The label now lies under the second image, which must stay above it.
        Frame(15);
        Assert.Equal(3, list.Batches.Count);
        // Going back to the earlier layout must also undo the split, not keep the batches of the
        // previous frame.
        Frame(40);
        Assert.Equal(2, list.Batches.Count);
    }

    [Fact]
    public void Without_a_group_interleaved_siblings_cost_one_call_each()
    {
        var list = new UIDrawList();
        for (int i = 0; i < 10; i++)
        {
            Quad(list, Atlas, i * 20, 0, 18);
            Quad(list, Glyphs, i * 20 + 2, 2, 10);
        }
        // The layout is the same kind of grid that merges inside a group, but without one the
        // items keep their order and every texture change costs a batch.
        Assert.Equal(20, list.Batches.Count);
    }

    [Fact]
    public void Clip_rectangles_nest_by_intersection_and_items_outside_them_are_dropped()
    {
        var list = new UIDrawList();
        list.PushClip(new Rect(0, 0, 100, 100));
        list.PushClip(new Rect(50, 50, 100, 100));
        Quad(list, Atlas, 60, 60);
        // This quad covers 10 to 20, outside the inner clip that starts at 50, so it is dropped;
        // after the pop the same quad is kept.
        Quad(list, Atlas, 10, 10);
        list.PopClip();
        Quad(list, Atlas, 10, 10);
        list.PopClip();
        Quad(list, Atlas, 10, 10);

        Assert.Equal(3, list.Batches.Count);
        // 0 to 100 intersected with 50 to 150 leaves 50 to 100 on both axes.
        Assert.Equal(new Rect(50, 50, 50, 50), list.Batches[0].State.Clip);
        Assert.Equal(2, list.Batches[0].TriangleCount);
        Assert.Equal(new Rect(0, 0, 100, 100), list.Batches[1].State.Clip);
        Assert.False(list.Batches[2].State.Clipped);
        // Three of the four quads survive, with 4 vertices each. They share a texture, so the clip
        // state alone keeps them in three batches.
        Assert.Equal(12, list.VertexCount);
    }

    [Fact]
    public void The_headless_backend_records_batches_per_frame()
    {
        var backend = new HeadlessRenderBackend();
        var list = new UIDrawList();
        Quad(list, Atlas, 0, 0);
        Quad(list, Glyphs, 0, 20);
        backend.BeginFrame(100, 100);
        backend.DrawUI(list);
        Assert.Equal(2, backend.UIBatches.Count);
        backend.BeginFrame(100, 100);
        Assert.Empty(backend.UIBatches);
        // BeginFrame clears the batches but not this counter, which still holds the two calls of
        // the frame before.
        Assert.Equal(2, backend.UIDrawCallCount);
    }
}
