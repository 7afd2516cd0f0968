/*
 * Draws two animated scenes in a real window and compares each with a stored picture. Each test
 * hands Check a callback that builds its scene; Check creates the engine, runs the callback, steps
 * a few frames of fixed length, takes a screenshot and counts the pixels that differ. The scenes
 * must give the same picture on every run, so the character's pose is frozen and the particles are
 * seeded. Render settings, shader globals and loaded bundles are shared by the whole process, so
 * Check resets them after each scene.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vorsk.Engine.Animation;
using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Animation.Particles;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;
using Vorsk.Engine.Core;
using Vorsk.Engine.Desktop;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using Vorsk.Tools.Build;
using Vorsk.Tools.Models;

namespace Vorsk.Player.Tests;

/// <summary>
/// Animation drawn by the desktop renderer against stored pictures: the generated humanoid imported from glTF
/// through a bundle, skinned on the GPU mid-run, and a seeded particle burst. After a deliberate change of the
/// look, run with VORSK_UPDATE_GOLDEN=1 to store the new pictures.
/// </summary>
public class AnimationGoldenTests
{
    const int Width = 240, Height = 240;
    /// <summary>
    /// A pixel counts as different from a channel difference of 25 upwards; 24 still passes.
    /// </summary>
    const int ChannelTolerance = 24;
    /// <summary>
    /// One percent of 240 × 240 = 57600 pixels, so up to 576 may differ.
    /// </summary>
    const double AllowedDifferentPixels = 0.01;

    /// <summary>
    /// The compiler fills in the path of this source file, so pictures are read from and stored in
    /// the Golden folder beside the source, not in the build output.
    /// </summary>
    static string GoldenPath(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden", name + ".png");

    [DisplayFact]
    public void A_skinned_character_mid_run() => Check("humanoid-run", () =>
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorsk-humanoid-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        string glb = Path.Combine(folder, "hero.glb");
        HumanoidModel.Save(glb);
        var writer = new BundleWriter();
        foreach (var asset in GltfImporter.Import(glb, "hero.glb")) writer.Add(asset.NameInBundle, asset.TypeName, asset.Data);
        string bundlePath = Path.Combine(folder, "hero.ab");
        writer.WriteToFile(bundlePath);
        var bundle = AssetBundle.LoadFromFile(bundlePath)!;
        // The load finishes only while the engine runs, and Check has not begun its own frames
        // yet, so the loop below steps the engine by hand until the request is done.
        var request = bundle.LoadAssetAsync<ModelTemplateDesc>("hero_desc.asset.json");
        while (!request.IsDone) EngineLoop.Current!.Step();
        var hero = ((ModelTemplateDesc)request.Asset!).CreateObj(out var root)!;
        root!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.4f);
        var animator = hero.GetComponent<Animator>()!;
        animator.Play("run", 0, 0.3f);
        // With the speed at zero, the frames that Check steps before the screenshot do not move
        // the pose on from where Play put it.
        animator.Speed = 0f;

        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(6, 6, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.45f, 0.6f, 0.4f) };
        Camera(new Vector3(0, 1.2f, -3.2f), new Vector3(0, 0.9f, 0), new Color(0.55f, 0.7f, 0.9f));
    });

    [DisplayFact]
    public void A_particle_burst() => Check("particle-burst", () =>
    {
        var obj = new SceneObject("burst");
        obj.Transform.Position = new Vector3(0, 1, 0);
        var ps = obj.AddComponent<ParticleSystem>();
        // The fixed seed gives the particles the same random speeds, sizes and lifetimes on every
        // run.
        ps.Seed = 42;
        ps.Loop = false;
        ps.Duration = 1f;
        // No steady emission: the 120 particles of the burst at time 0 are the whole picture.
        ps.RateOverTime = 0f;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.1f;
        ps.StartSpeed = new ParticleRange(1.5f, 3f);
        ps.StartLifetime = new ParticleRange(0.8f, 1.2f);
        ps.StartSize = new ParticleRange(0.15f, 0.3f);
        ps.StartColor = new Color(1f, 0.8f, 0.3f);
        ps.GravityModifier = 0.4f;
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
        ps.ColorOverLifetime = [new ParticleColorKey(0, Color.White), new ParticleColorKey(1, new Color(1f, 0.2f, 0.1f, 0f))];
        ps.Bursts.Add(new ParticleBurst { Time = 0f, Count = 120 });
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitTransparentName)!) { MainTexture = Dot() };
        // Moves the burst on to 0.35 s before the first frame. Even with the four frames of 1/30 s
        // in Check added, its age is at most about 0.48 s, below the shortest lifetime of 0.8 s,
        // so no particle has died yet.
        ps.Simulate(0.35f);
        Camera(new Vector3(0, 1, -4), new Vector3(0, 1, 0), new Color(0.05f, 0.05f, 0.12f));
    });

    /// <summary>A soft round sprite: white, alpha falling off from the centre.</summary>
    static Texture2D Dot()
    {
        var t = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Measured from the pixel's centre to the middle of the sprite, in units of its
                // radius of 16. Pixel (16, 16) gets about 0.04 and so an alpha of 0.96; the corner
                // (0, 0) gets about 1.37, which the clamp turns into alpha 0.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) / 16f;
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(1f - d, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    static void Camera(Vector3 position, Vector3 lookAt, Color background)
    {
        var obj = new SceneObject("camera");
        // Inside this class the method Camera hides the type of the same name in expressions, so
        // the constant needs the full name. The type argument in the next statement is looked up
        // as a type and does not.
        obj.Tag = Vorsk.Engine.Rendering.Camera.MainCameraTag;
        var camera = obj.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
    }

    /// <summary>
    /// Runs one scene from engine start to verdict. The build callback runs after rendering is
    /// installed and before the first counted frame.
    /// </summary>
    static void Check(string name, Action build)
    {
        var shotPath = Path.Combine(Path.GetTempPath(), $"vorsk-golden-{name}-{Guid.NewGuid():N}.png");
        try
        {
            using (var engine = StandardEngine.Create(new RaylibWindow(Width, Height, "Vorsk golden"), paceFrames: false))
            {
                // Every step advances time by the same amount however fast the machine is, which
                // keeps the picture repeatable.
                Time.FixedStep = 1f / 30f;
                AnimationSystem.Install(engine);
                var backend = new RaylibRenderBackend();
                var pipeline = StandardEngine.InstallRendering(engine, backend);
                build();
                for (int i = 0; i < 3; i++) engine.Step();
                // The request comes before the fourth step, and the picture is taken from the
                // frame which that step draws.
                pipeline.RequestScreenshot(shotPath);
                engine.Step();
                engine.Shutdown();
                backend.Dispose();
            }
        }
        finally
        {
            // Runs even when the scene throws. Without it the ambient light set for the character,
            // for one, would carry over into the next test.
            RenderSettings.Reset();
            Shader.ResetGlobals();
            AssetBundle.UnloadAllAssetBundles(true);
        }
        // VORSK_KEEP_SHOTS names an existing folder that receives a copy under the name of the
        // golden picture. Unset and empty both mean no copy.
        if (Environment.GetEnvironmentVariable("VORSK_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shotPath, Path.Combine(keep, name + ".png"), true);
        var golden = GoldenPath(name);
        if (Environment.GetEnvironmentVariable("VORSK_UPDATE_GOLDEN") == "1")
        {
            File.Copy(shotPath, golden, true);
            return;
        }
        Assert.True(File.Exists(golden), $"no golden picture at {golden}; run once with VORSK_UPDATE_GOLDEN=1 to store {shotPath}");
        var expected = Texture2D.FromImageBytes(File.ReadAllBytes(golden))!.GetPixels32();
        var actual = Texture2D.FromImageBytes(File.ReadAllBytes(shotPath))!.GetPixels32();
        // The loop below indexes both arrays by the expected length, so a picture with another
        // number of pixels has to fail here.
        Assert.Equal(expected.Length, actual.Length);
        int different = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            // The largest of the red, green and blue differences decides; alpha is not compared.
            int d = Math.Max(Math.Abs(expected[i].R - actual[i].R), Math.Max(Math.Abs(expected[i].G - actual[i].G), Math.Abs(expected[i].B - actual[i].B)));
            if (d > ChannelTolerance) different++;
        }
        // Deleted before the verdict, so after a failure the picture is at hand only if
        // VORSK_KEEP_SHOTS was set.
        File.Delete(shotPath);
        Assert.True(different <= expected.Length * AllowedDifferentPixels, $"{different} of {expected.Length} pixels differ from {golden}");
    }
}
