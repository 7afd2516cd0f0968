/*
 * Checks that ShadowCameraHelper turns a camera into a shadow map source. Each test places such a
 * camera, adds cubes and runs one frame; in that frame the helper makes its depth texture, the
 * pipeline draws the casters into it, and the texture, matrix and bias become shader globals. The
 * tests then read those globals and the draws recorded by the headless backend.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

public sealed class ShadowCameraHelperTests : IDisposable
{
    readonly SceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    static ShadowCameraHelper AddShadowCamera(Vector3 position, Vector3 lookAt, bool orthographic)
    {
        var obj = new SceneObject("ShadowCamera");
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 8;
        camera.Depth = -10;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        var helper = obj.AddComponent<ShadowCameraHelper>();
        helper.mShadowBias = 0.005f;
        return helper;
    }

    [Theory]
    [InlineData(true, 0f, 20f, 0f)]
    [InlineData(true, 12f, 9f, -4f)]
    [InlineData(false, -6f, 10f, 6f)]
    public void The_shadow_matrix_maps_the_centre_of_the_view_to_the_middle_of_the_shadow_texture(bool orthographic, float x, float y, float z)
    {
        var from = new Vector3(x, y, z);
        var helper = AddShadowCamera(from, Vector3.Zero, orthographic);
        SceneRig.AddCube("caster");
        _rig.Step();

        var matrix = Shader.GetGlobalMatrix("_ShadowMatrix");
        // Halfway between camera and target, so the point lies on the view axis and must land at
        // (0.5, 0.5) whatever the pose.
        var centre = Vector3.Lerp(from, Vector3.Zero, 0.5f);
        var p = Vector4.Transform(new Vector4(centre, 1), matrix);
        // Dividing by W is needed for the perspective case; an orthographic projection leaves it
        // at 1.
        Assert.Equal(0.5f, p.X / p.W, 4);
        Assert.Equal(0.5f, p.Y / p.W, 4);
        Assert.InRange(p.Z / p.W, 0f, 1f);

        // A point to the camera's right lands right of the middle.
        var right = centre + helper.Transform.Right;
        var q = Vector4.Transform(new Vector4(right, 1), matrix);
        Assert.True(q.X / q.W > 0.5f);
    }

    [Fact]
    public void The_shadow_camera_renders_casters_into_a_512_depth_texture_and_publishes_it_with_its_bias()
    {
        var helper = AddShadowCamera(new Vector3(0, 10, 0), Vector3.Zero, true);
        var caster = SceneRig.AddCube("caster");
        var ghost = SceneRig.AddCube("ghost");
        // Two cubes that must stay out of the shadow map, one by its own flag and one by its
        // transparent material, so the recorded draws hold just the caster.
        ghost.CastShadows = false;
        var glass = SceneRig.AddCube("glass", material: new Material(Shader.Find(BuiltinShaders.UnlitTransparentName)!));
        _rig.Step();

        var texture = helper.mRenderTex!;
        Assert.Equal((512, 512, RenderTextureFormat.Depth, 16), (texture.Width, texture.Height, texture.Format, texture.DepthBits));
        Assert.Equal((TextureWrapMode.Clamp, FilterMode.Bilinear), (texture.WrapMode, texture.FilterMode));
        Assert.Same(texture, helper.mDepthCamera!.TargetTexture);
        Assert.Same(texture, Shader.GetGlobalTexture("_ShadowTex"));
        Assert.Equal(0.005f, Shader.GetGlobalFloat("_ShadowBias"));
        Assert.Equal(ShadowCameraHelper.ClipToTexture, helper.mMatrix);
        Assert.True(helper.SceneObject.IsPersistent);

        var drawn = _rig.Backend.Meshes.Where(m => m.Target == texture).Select(m => m.Renderer).ToList();
        Assert.Equal([caster], drawn);

        // A new size takes effect when CreateRenderTexture runs again; that call also has to
        // release the 512 texture it replaces.
        helper.mTextureSize = 256;
        helper.CreateRenderTexture();
        Assert.Equal(256, helper.mDepthCamera.TargetTexture!.Width);
        Assert.False(texture.IsInUse);

        // The camera outlives the helper, so the helper must detach its texture from it on the way
        // out.
        EngineObject.DestroyImmediate(helper);
        Assert.Null(helper.mDepthCamera.TargetTexture);
    }
}
