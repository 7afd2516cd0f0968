/*
 * Checks the camera's projection maths and its lookup of cameras against hand-computed values.
 * Scenes are built at a known screen size, cameras are placed by position and look-at point, and
 * points are sent through the world, viewport and screen conversions and back. Screen and viewport
 * points carry the distance along the view direction in Z, which is what makes the way back to the
 * world possible. Later tests cover the matrices, the choice of the main camera and the pixel
 * rectangle.
 */
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Tests.Rendering;

[Collection("Rendering")]
public class CameraTests
{
    /// <summary>
    /// Compares by distance because the conversions pass through float matrices and exact equality
    /// would be too strict.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Centre_and_edges_of_the_view_land_where_the_field_of_view_says()
    {
        using var scene = new RenderTestScene(800, 400);
        var camera = scene.AddCamera("Cam", Vector3.Zero, Vector3.UnitZ);
        camera.FieldOfView = 60;

        Near(new Vector3(0.5f, 0.5f, 10), camera.WorldToViewportPoint(new Vector3(0, 0, 10)));
        // Half the view's height at distance 10: tan(30°) * 10 is about 5.77. The 800 by 400
        // screen has aspect 2, so half the width is twice that, about 11.55, and this point lands
        // on the corner (1, 1).
        float halfHeight = MathF.Tan(30 * MathUtil.Deg2Rad) * 10;
        Near(new Vector3(1f, 1f, 10), camera.WorldToViewportPoint(new Vector3(halfHeight * 2, halfHeight, 10)));
        // Left-handed: +X is to the right of a camera looking along +Z.
        Near(new Vector3(800, 200, 10), camera.WorldToScreenPoint(new Vector3(halfHeight * 2, 0, 10)));
        Assert.Equal(2f, camera.Aspect);
    }

    /// <summary>
    /// The smaller rectangles shift and scale screen coordinates, so a conversion that ignored the
    /// camera's Rect in one direction would miss the starting point.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.5f, 0.25f, 0.5f, 0.5f)]
    [InlineData(true, 0.1f, 0.6f, 0.3f, 0.4f)]
    public void Screen_and_world_points_round_trip(bool orthographic, float x, float y, float w, float h)
    {
        using var scene = new RenderTestScene(640, 480);
        var camera = scene.AddCamera("Cam", new Vector3(3, 4, -8), new Vector3(0, 1, 0));
        camera.Orthographic = orthographic;
        camera.Rect = new Rect(x, y, w, h);
        var points = new[] { new Vector3(0, 1, 0), new Vector3(2, -1, 3), new Vector3(-1.5f, 2.5f, -2) };
        foreach (var p in points)
        {
            var screen = camera.WorldToScreenPoint(p);
            // Guards the test's own setup: a point behind the camera would not be a meaningful
            // case.
            Assert.True(screen.Z > 0, "the point is in front of the camera");
            Near(p, camera.ScreenToWorldPoint(screen), 2e-3f);
            var viewport = camera.WorldToViewportPoint(p);
            Near(p, camera.ViewportToWorldPoint(viewport), 2e-3f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_a_points_screen_position_passes_through_the_point(bool orthographic)
    {
        using var scene = new RenderTestScene(640, 480);
        var camera = scene.AddCamera("Cam", new Vector3(-2, 5, -6), Vector3.Zero);
        camera.Orthographic = orthographic;
        var target = new Vector3(1, 0.5f, 2);

        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(target));

        var toTarget = target - ray.Origin;
        // Projects the target onto the ray, which gives the closest point only for a unit
        // direction; the length is checked below.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(toTarget, ray.Direction);
        Near(target, closest, 2e-3f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // The closest point may also lie behind the origin, so the direction is checked against
        // the camera's forward.
        Assert.True(Vector3.Dot(ray.Direction, camera.Transform.Forward) > 0);
    }

    [Fact]
    public void Centre_ray_starts_on_the_near_plane_and_looks_forward()
    {
        using var scene = new RenderTestScene(640, 480);
        var camera = scene.AddCamera("Cam", new Vector3(0, 0, -5), Vector3.Zero);
        camera.NearClipPlane = 0.5f;

        var ray = camera.ScreenPointToRay(new Vector2(320, 240));

        // The camera stands at z -5 and the near plane is 0.5 ahead, so the ray starts at -4.5 and
        // not at the camera.
        Near(new Vector3(0, 0, -4.5f), ray.Origin);
        Near(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void View_matrix_looks_down_negative_z_and_projection_maps_near_and_far_to_minus_one_and_one()
    {
        using var scene = new RenderTestScene();
        var camera = scene.AddCamera("Cam", new Vector3(1, 2, 3), new Vector3(1, 2, 10));
        camera.NearClipPlane = 1;
        camera.FarClipPlane = 100;

        // The point is 13 - 3 = 10 ahead of the camera. World forward is +Z here, yet view space
        // has it at -10, so the view matrix flips the Z axis.
        var inView = Vector3.Transform(new Vector3(1, 2, 13), camera.WorldToCameraMatrix);
        Near(new Vector3(0, 0, -10), inView);

        foreach (var (distance, ndcZ) in new[] { (1f, -1f), (100f, 1f) })
        {
            // The distance is negated because view space looks down -Z, and the division by W
            // turns clip depth into the -1 to 1 range.
            var clip = Vector4.Transform(new Vector4(0, 0, -distance, 1), camera.ProjectionMatrix);
            Assert.Equal(ndcZ, clip.Z / clip.W, 4);
        }
        Near(new Vector3(1, 2, 3), Vector3.Transform(Vector3.Zero, camera.CameraToWorldMatrix));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_and_all_cameras_lists_enabled_ones()
    {
        using var scene = new RenderTestScene();
        var untagged = scene.AddCamera("A", Vector3.Zero, Vector3.UnitZ);
        var first = scene.AddCamera("B", Vector3.Zero, Vector3.UnitZ);
        first.SceneObject.Tag = Camera.MainCameraTag;
        var second = scene.AddCamera("C", Vector3.Zero, Vector3.UnitZ);
        second.SceneObject.Tag = Camera.MainCameraTag;

        Assert.Same(first, Camera.Main);
        // Disabling the component and deactivating its object both take a camera out of the
        // lookup. With the untagged camera alone left, Main is null rather than a fallback to it.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        Assert.Equal(new[] { untagged, second }, Camera.AllCameras);
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Pixel_rect_follows_the_target_texture_and_clamps_the_normalised_rect()
    {
        using var scene = new RenderTestScene(1000, 500);
        var camera = scene.AddCamera("Cam", Vector3.Zero, Vector3.UnitZ);
        camera.Rect = new Rect(0.5f, 0.5f, 1f, 1f);
        // The rectangle would reach 1.5, so its size is cut to 0.5: half of 1000 by 500, starting
        // at the middle.
        Assert.Equal(new Rect(500, 250, 500, 250), camera.PixelRect);
        // From here the same fractions apply to the 64 by 32 texture instead of the screen.
        camera.TargetTexture = new RenderTexture(64, 32);
        Assert.Equal(new Rect(32, 16, 32, 16), camera.PixelRect);
    }
}
