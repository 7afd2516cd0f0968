/*
 * Checks the full-screen camera effects by running frames in a SceneRig and reading what its
 * backend recorded. The constructor registers a blur and a wave material and gives the main camera
 * a 1280 by 720 target, so sizes can be predicted. Each test starts an effect through the camera,
 * steps the rig, then compares the recorded blits with the textures and material held by the
 * effect component. The records cover only the latest step, which is why tests read them again
 * after every frame.
 */
using System.Numerics;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

public sealed class ImageEffectTests : IDisposable
{
    readonly SceneRig _rig = new();
    readonly Camera _camera;
    readonly Material _blur;

    public ImageEffectTests()
    {
        // The tests read the two texel size properties back from the material, so the shader has
        // to declare them.
        var shader = new Shader("Test/Blur", "", "", [new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
            new ShaderProperty("_TexelWidthSize", ShaderPropertyType.Float), new ShaderProperty("_TexelHeightSize", ShaderPropertyType.Float)]);
        _blur = new Material(shader) { Name = "mat_blur" };
        // Registered under the effect's default name, so that StartWaveEffect finds it when called
        // without an argument.
        var wave = new Material(shader) { Name = ImageWaveEffect.DefaultMaterialName };
        var desc = new MaterialDesc();
        desc.mMaterialList.Add(new MaterialItem { material = _blur });
        desc.mMaterialList.Add(new MaterialItem { material = wave });
        MaterialManager.Instance.RegisterMaterialDesc(desc);
        _camera = SceneRig.AddMainCamera(new Vector3(0, 0, -5));
        _camera.TargetTexture = new RenderTexture(1280, 720);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Copied into a list, so blits kept from one frame can still be examined after the next step.
    /// </summary>
    List<DrawRecord> Blits() => _rig.Backend.Records.Where(r => r.Kind == DrawRecordKind.Blit).ToList();

    [Fact]
    public void Down_sampling_by_one_works_at_half_size_and_tells_the_material_its_texel_size()
    {
        // The numbers are down sampling, render count and snap mode. Each down sampling step
        // halves both sides: 1280 by 720 becomes 640 by 360 at 1 and 320 by 180 at 2.
        _camera.StartImageEffect("mat_blur", 1, 1, 0);
        _rig.Step();

        var effect = _camera.SceneObject.GetComponent<ImageEffect>()!;
        Assert.Equal((640, 360), (effect.mRenderTex!.Width, effect.mRenderTex.Height));
        Assert.Equal(1f / 640, effect.mCurMaterial!.GetFloat("_TexelWidthSize"));
        Assert.Equal(1f / 360, effect.mCurMaterial.GetFloat("_TexelHeightSize"));
        var blits = Blits();
        // The first blit runs the material into the reduced texture; the second brings that
        // texture to the camera's target.
        Assert.Equal(2, blits.Count);
        Assert.Same(effect.mCurMaterial, blits[0].Material);
        Assert.Same(effect.mRenderTex, blits[0].Target);
        Assert.Same(_camera.TargetTexture, blits[1].Target);
        Assert.Same(effect.mRenderTex, blits[1].Texture);
    }

    [Fact]
    public void Snap_mode_shows_the_first_three_pass_result_on_every_later_frame_until_reset()
    {
        _camera.StartImageEffect("mat_blur", 2, 3, 1);
        _rig.Step();
        var effect = _camera.SceneObject.GetComponent<ImageEffect>()!;
        var first = Blits();
        // Only blits with a material count as passes, so the final copy to the screen is left out.
        Assert.Equal(3, first.Count(b => b.Material is not null));
        var snapshot = effect.mRenderTex!;
        Assert.Equal((320, 180), (snapshot.Width, snapshot.Height));
        Assert.Contains(first, b => b.Target == snapshot);

        for (int i = 0; i < 2; i++)
        {
            _rig.Step();
            // Later frames cost a single plain copy of the kept texture. The identity check
            // matters: an equal-sized texture drawn anew would not be the snapshot.
            var later = Assert.Single(Blits());
            Assert.Same(snapshot, later.Texture);
            Assert.Same(_camera.TargetTexture, later.Target);
            Assert.Null(later.Material);
        }

        // Reset drops the snapshot at once, and the next frame runs all three passes again.
        effect.Reset();
        Assert.Null(effect.mRenderTex);
        _rig.Step();
        Assert.Equal(3, Blits().Count(b => b.Material is not null));
    }

    /// <summary>
    /// Without a material the frame must still reach the target, or the screen would go blank. It
    /// is copied at full size, and snap mode must not keep it as a snapshot, so no render texture
    /// is held afterwards.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_material_that_is_not_registered_shows_the_unchanged_picture_every_frame(int snapMode)
    {
        _camera.StartImageEffect("mat_missing", 1, 1, snapMode);
        for (int i = 0; i < 3; i++)
        {
            _rig.Step();
            var blit = Assert.Single(Blits());
            Assert.Null(blit.Material);
            Assert.Same(_camera.TargetTexture, blit.Target);
            Assert.NotNull(blit.Texture);
            Assert.Equal((1280, 720), (blit.Texture!.Width, blit.Texture.Height));
        }
        Assert.Null(_camera.SceneObject.GetComponent<ImageEffect>()!.mRenderTex);
    }

    [Fact]
    public void A_target_smaller_than_the_down_sampling_keeps_one_pixel()
    {
        // Three halvings take 6 and 3 below one pixel (6 / 8 and 3 / 8), so both sides are held at
        // 1 and the texel size becomes 1 / 1.
        _camera.TargetTexture = new RenderTexture(6, 3);
        _camera.StartImageEffect("mat_blur", 3, 1, 0);
        _rig.Step();
        var effect = _camera.SceneObject.GetComponent<ImageEffect>()!;
        Assert.Equal((1, 1), (effect.mRenderTex!.Width, effect.mRenderTex.Height));
        Assert.Equal(1f, effect.mCurMaterial!.GetFloat("_TexelWidthSize"));
    }

    [Fact]
    public void Starting_again_reapplies_the_settings_on_the_same_component_and_stopping_disables_it()
    {
        _camera.StartImageEffect("mat_blur", 1, 1, 0);
        _rig.Step();
        var effect = _camera.SceneObject.GetComponent<ImageEffect>()!;
        var used = effect.mCurMaterial;

        _camera.StartImageEffect("mat_blur", 2, 4, 1);
        Assert.Single(_camera.SceneObject.GetComponents<ImageEffect>());
        Assert.Equal((2, 4, true, "mat_blur"), (effect.mDownSample, effect.mRenderCount, effect.mSnapMode, effect.mMaterialName));
        // Starting again clears the material and texture, so the new settings take effect from the
        // next frame and not on leftovers of the old size.
        Assert.Null(effect.mCurMaterial);
        Assert.Null(effect.mRenderTex);
        // The manager hands out the instance used before, so a restart does not pile up material
        // copies.
        Assert.Same(used, MaterialManager.Instance.CreateMaterial("mat_blur", null, out _));

        _camera.StopImageEffect();
        Assert.False(effect.Enabled);
        _rig.Step();
        // Stopping keeps the component but disables it, so no material pass may be recorded in the
        // next frame.
        Assert.Empty(Blits().Where(b => b.Material is not null));
    }

    [Fact]
    public void The_wave_effect_copies_once_then_draws_after_each_render_into_the_remembered_target()
    {
        _camera.StartWaveEffect();
        _rig.Step();
        var effect = _camera.SceneObject.GetComponent<ImageWaveEffect>()!;
        var first = Assert.Single(Blits());
        // The first frame is only a plain copy. The material is already loaded by then but has no
        // main texture yet.
        Assert.Null(first.Material);
        Assert.NotNull(effect.mCurMaterial);
        Assert.Null(effect.mCurMaterial!.GetTexture(MaterialManager.MainTexKey));

        _rig.Step();
        var wave = Assert.Single(Blits());
        Assert.Same(effect.mCurMaterial, wave.Material);
        // From the second frame on there is no extra copy: the wave is drawn straight into the
        // target the effect remembered, which is the camera's own.
        Assert.Same(effect.mDestRenderTex, wave.Target);
        Assert.Same(_camera.TargetTexture, wave.Target);

        _camera.StopWaveEffect();
        Assert.False(effect.Enabled);
        _camera.StartWaveEffect("mat_blur");
        Assert.Equal(("mat_blur", true), (effect.mMaterialName, effect.Enabled));
        // A restart with another name reuses the component and clears the old material, so the new
        // one is looked up on a later frame.
        Assert.Null(effect.mCurMaterial);
    }

    [Fact]
    public void The_depth_texture_switch_renders_and_publishes_a_depth_texture()
    {
        _camera.EnableDepthTexMode(true);
        _rig.Step();
        var depth = _camera.DepthTexture;
        Assert.NotNull(depth);
        Assert.Equal(RenderTextureFormat.Depth, depth!.Format);
        Assert.Same(depth, Shader.GetGlobalTexture("_CameraDepthTexture"));
        // The depth texture is filled by a camera pass of its own, so a BeginCamera record must
        // name it as target.
        Assert.Contains(_rig.Backend.Records, r => r.Kind == DrawRecordKind.BeginCamera && r.Target == depth);

        _camera.EnableDepthTexMode(false);
        _rig.Step();
        Assert.Null(_camera.DepthTexture);
        // The target may be null in a record, hence the null-conditional access.
        Assert.DoesNotContain(_rig.Backend.Records, r => r.Kind == DrawRecordKind.BeginCamera && r.Target?.Format == RenderTextureFormat.Depth);
    }
}
