/*
 * Pins down the render-to-texture stages that show 3D models inside a UI graph. Asking a graph for
 * its render image takes a slot from a static counter array, places a camera and a model root at
 * that slot's own height, and ties the render texture to the graph being on screen. Disposing the
 * view gives back the slot, the drag area and the models. Because destroyed scene objects go at a
 * frame's end, the tests step the engine before they check that such an object is gone.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

public sealed class RenderImageTests : IDisposable
{
    readonly UIRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The default rectangle feeds the numbers expected in the drag test. Whether the graph is on
    /// screen depends on the parent, so a parent not yet under the root gives an off-screen graph.
    /// </summary>
    GGraph Graph(GComponent parent, float x = 100, float y = 200, float w = 400, float h = 300)
    {
        var graph = new GGraph();
        graph.SetXY(x, y);
        graph.SetSize(w, h);
        parent.AddChild(graph);
        return graph;
    }

    [Fact]
    public void Stages_take_slots_in_order_place_their_cameras_apart_and_a_freed_slot_is_reused()
    {
        var a = Graph(_rig.Root).GetRenderImage();
        var b = Graph(_rig.Root).GetRenderImage();
        Assert.Equal((0, 1), (a.SlotIndex, b.SlotIndex));
        Assert.Equal(-150f, a.Camera.Transform.Position.Y, 3);
        // Each slot lies 30 units below the one before, -150 and then -180, which keeps the model
        // of one stage away from the camera of the next.
        Assert.Equal(-180f, b.Camera.Transform.Position.Y, 3);
        Assert.Equal(a.Camera.Transform.Position, a.modelRoot.Position);
        var camera = a.Camera;
        // The camera component stays disabled because the stage asks it to render; it sees the UI
        // layer alone.
        Assert.Equal((1 << StageCamera.UILayer, false, CameraClearFlags.SolidColor, 50f), (camera.CullingMask, camera.Enabled, camera.ClearFlags, camera.FieldOfView));
        Assert.Equal(UIManager.Instance.GetUIRootTransform(), camera.Transform.Parent!.Parent);

        a.Dispose();
        // A second dispose must be harmless. Slot 0 is then free while b still holds slot 1, and
        // the next stage takes the lowest free slot.
        a.Dispose();
        var c = Graph(_rig.Root).GetRenderImage();
        Assert.Equal(0, c.SlotIndex);
    }

    [Fact]
    public void With_every_slot_taken_a_stage_shares_slot_0s_place_and_its_dispose_leaves_the_slot_to_its_owner()
    {
        var graph = Graph(_rig.Root);
        var owner = graph.GetRenderImage();
        // Marks the whole table as taken without building 1024 stages. The owner already holds
        // slot 0 at this point, so the extra stage has to double up there and log a message.
        Array.Fill(RenderImage.ArrayCounter, 1);
        var extra = Graph(_rig.Root).GetRenderImage();
        Assert.Equal(0, extra.SlotIndex);
        Assert.Contains(_rig.Log.Messages, m => m.Contains("all 1024 slots are taken"));
        extra.Dispose();
        // The extra stage never owned the slot, so its dispose must not clear the mark; the
        // owner's dispose does.
        Assert.Equal(1, RenderImage.ArrayCounter[0]);
        owner.Dispose();
        Assert.Equal(0, RenderImage.ArrayCounter[0]);
    }

    [Fact]
    public void A_stage_dropped_without_dispose_frees_its_slot_when_the_ui_root_goes()
    {
        var graph = Graph(_rig.Root);
        var view = graph.GetRenderImage();
        Assert.Equal(1, RenderImage.ArrayCounter[view.SlotIndex]);
        UIManager.Instance.Stop();
        // Stopping the manager destroys the UI root, and the stage's clean-up follows with the
        // frame. The late dispose at the end must still be accepted.
        _rig.Engine.Step();
        Assert.Equal(0, RenderImage.ArrayCounter[view.SlotIndex]);
        Assert.Null(view.RenderTexture);
        view.Dispose();
    }

    [Fact]
    public void The_drag_area_lies_just_beneath_the_graph_50_pixels_in_from_each_side_and_a_drag_turns_the_model()
    {
        var panel = new GComponent();
        panel.SetSize(720, 1280);
        _rig.Root.AddChild(panel);
        // With another child at the bottom, a drag area inserted at index 0 would fail the check
        // that it sits directly under the graph.
        var before = new GGraph();
        panel.AddChild(before);
        var graph = Graph(panel);
        var model = new SceneObject("model");
        var view = graph.SetModel(model);
        var drag = view.DragGraph!;
        // The inset applies to the left and right: x is 100 + 50 = 150 and the width 400 - 2 × 50
        // = 300, while y and height equal the graph's.
        Assert.Equal((150f, 200f, 300f, 300f), (drag.X, drag.Y, drag.Width, drag.Height));
        Assert.Equal(panel.GetChildIndex(graph) - 1, panel.GetChildIndex(drag));
        Assert.Equal(view.modelRoot, model.Transform.Parent);

        // Pressing inside the graph reaches the drag area: the image in the graph takes no touches.
        _rig.Press(300, 350);
        _rig.MoveTo(320, 350);
        // Half a degree per pixel, against the drag: 20 pixels to the right turn the model by -10,
        // read as 350. Ten more give -15, read as 345, and the 2 pixels down do not alter this
        // angle.
        Assert.Equal(350f, model.Transform.LocalEulerAngles.Y, 2);
        _rig.MoveTo(330, 352);
        Assert.Equal(345f, model.Transform.LocalEulerAngles.Y, 2);
        _rig.Release(330, 352);

        view.SetRotateEnable(false);
        Assert.False(drag.Touchable);
        view.Dispose();
        Assert.True(drag.IsDisposed);
        Assert.Null(graph.NativeObject);
        // The model belongs to the view once it is set, so disposing the view destroys it too,
        // visible after the frame.
        _rig.Engine.Step();
        Assert.False(model.IsAlive);
    }

    [Fact]
    public void A_stage_renders_only_while_its_graph_is_on_screen_and_hiding_the_panel_frees_the_texture()
    {
        // A panel shows its UI by adding it to the root and hides it by taking it away again.
        var content = new GComponent();
        content.SetSize(720, 1280);
        _rig.Root.AddChild(content);
        var graph = Graph(content, w: 256, h: 128);
        var view = graph.GetRenderImage();
        var texture = view.RenderTexture;
        Assert.NotNull(texture);
        Assert.Equal((256, 128, 16), (texture!.Width, texture.Height, texture.DepthBits));
        Assert.True(view.Camera.SceneObject.ActiveSelf);
        // The stage renders from the toolkit's timers, before the frame's own rendering begins.
        _rig.Render.KeepHistory = true;
        _rig.Engine.Step();
        Assert.Contains(_rig.Render.Records, r => r.Kind == DrawRecordKind.BeginCamera && r.Target == texture);

        content.RemoveFromParent();
        // No step comes before these checks: taking the content off the root frees the texture and
        // deactivates the camera at once.
        Assert.Null(view.RenderTexture);
        Assert.False(texture.IsAlive);
        Assert.False(view.Camera.SceneObject.ActiveSelf);
        // History keeps growing, so the records up to here are skipped to look just at the frame
        // after hiding.
        int seen = _rig.Render.Records.Count;
        _rig.Engine.Step();
        Assert.DoesNotContain(_rig.Render.Records.Skip(seen), r => r.Kind == DrawRecordKind.BeginCamera && r.Camera == view.Camera);

        _rig.Root.AddChild(content);
        Assert.NotNull(view.RenderTexture);
        Assert.NotSame(texture, view.RenderTexture);
        // Hiding an ancestor counts as leaving the screen, the same as removing it.
        content.Visible = false;
        Assert.Null(view.RenderTexture);
        view.Dispose();
    }

    [Fact]
    public void A_graph_off_screen_gets_its_texture_when_it_comes_on_screen()
    {
        var content = new GComponent();
        // A width of 0.5 and a height of 0 would make no usable texture, so each side is raised to
        // at least 1 pixel.
        var graph = Graph(content, w: 0.5f, h: 0);
        var view = graph.GetRenderImage();
        Assert.Null(view.RenderTexture);
        Assert.False(view.Camera.SceneObject.ActiveSelf);
        _rig.Root.AddChild(content);
        Assert.Equal((1, 1), (view.RenderTexture!.Width, view.RenderTexture.Height));
        view.Dispose();
    }

    [Fact]
    public void Turning_about_loaded_models_moves_the_camera_and_without_models_does_nothing()
    {
        var view = Graph(_rig.Root).GetRenderImage();
        var start = view.Camera.Transform.Position;
        view.RotateAround(90);
        Assert.Equal(start, view.Camera.Transform.Position);

        // Places the camera 5 units in front of slot 0's model root. A quarter turn about the
        // vertical axis takes the offset (0, 0, -5) to (-5, 0, 0), which the two checks below
        // read.
        view.SetCameraPosition(0, -150, -5);
        var model = new SceneObject("model");
        view.LoadModel(model);
        view.RotateAround(90);
        var p = view.Camera.Transform.Position;
        Assert.Equal(-5f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);

        var child = new SceneObject("child");
        // An inactive child is easily missed when walking a hierarchy, and SetLayer has to reach
        // it as well.
        child.SetActive(false);
        child.Transform.SetParent(model.Transform, false);
        view.SetLayer(model, StageCamera.UILayer);
        Assert.Equal((StageCamera.UILayer, StageCamera.UILayer), (model.Layer, child.Layer));
        view.UnloadModel();
        Assert.Empty(view.Models);
        view.Dispose();
    }

    [Fact]
    public void A_scene_object_shown_through_a_graph_follows_the_graph_and_is_active_only_on_stage()
    {
        var graph = Graph(_rig.Root, 40, 60);
        var cube = new SceneObject("cube");
        var wrapper = graph.SetSceneObject(cube);
        Assert.Same(wrapper, graph.NativeObject);
        _rig.Engine.Step();
        var holder = cube.Transform.Parent!;
        // The holder follows the graph with y negated, since the UI counts downwards and the scene
        // upwards: (40, 60) becomes (40, -60).
        Assert.Equal(new Vector3(40, -60, 0), holder.Position);
        Assert.True(cube.ActiveInHierarchy);
        graph.Visible = false;
        Assert.False(cube.ActiveInHierarchy);
    }
}
