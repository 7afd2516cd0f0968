/*
 * Queues a mix of rectangles, textures and text on the overlay, steps one frame, and compares the
 * merged batches with the single commands in the headless backend's record.
 */
using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Tests.Rendering;

[Collection("Rendering")]
public class OverlayBatchingTests
{
    [Fact]
    public void Overlay_commands_share_draw_calls_until_the_texture_changes_and_keep_their_order()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var picture = new Texture2D(4, 4) { Name = "Picture" };
        var overlay = scene.Pipeline.Overlay;
        // These have no texture, so the 500 rectangles merge into one batch of 1000 triangles.
        for (int i = 0; i < 500; i++) overlay.DrawRect(new Rect(i % 50, i / 50, 8, 8), Color.White);
        overlay.DrawTexture(new Rect(0, 0, 32, 32), picture);
        overlay.DrawTexture(new Rect(40, 0, 32, 32), picture);
        overlay.DrawText("score", new Vector2(0, 100), 16, Color.White);
        overlay.DrawRect(new Rect(0, 200, 10, 10), new Color(1, 0, 0, 0.5f));

        scene.Step();

        var batches = scene.Backend.OverlayBatches;
        // The last rectangle has no texture either, but joining it to the first batch would put it
        // beneath the pictures and text, so it gets a batch of its own.
        Assert.Equal(new Texture?[] { null, picture, Font.Default.Atlas, null }, batches.Select(b => b.State.Texture).ToArray());
        // Two triangles per quad, and one quad for each of the five letters of "score".
        Assert.Equal(new[] { 500 * 2, 2 * 2, 5 * 2, 2 }, batches.Select(b => b.TriangleCount).ToArray());
        // The commands themselves are still recorded one by one.
        Assert.Equal(504, scene.Backend.Records.Count(r => r.Kind == DrawRecordKind.Overlay));
    }
}
