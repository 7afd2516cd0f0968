/*
 * Draws small map scenes in a real window and compares each with its stored picture. A test passes
 * Check a callback that composes a scene from the helpers: lights, ground, boxes, cameras and
 * image effects. Check starts an engine, runs the callback, steps a few frames of fixed length,
 * takes a screenshot and counts the pixels that differ. Render settings, light maps, shader
 * globals and the MaterialManager instance are shared by the whole process, so Check clears them
 * after each scene.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vorsk.Engine.Core;
using Vorsk.Engine.Desktop;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Player.Tests;

/// <summary>
/// Map presentation drawn by the desktop renderer against stored pictures: lighting by the global lighting values
/// with a shadow map, light maps, the three fog modes, the skybox, and the blur and wave image effects.
/// After a deliberate change of the look, run with VORSK_UPDATE_GOLDEN=1 to store the new pictures.
/// </summary>
public class ScenePresentationGoldenTests
{
    const int Width = 240, Height = 160;
    /// <summary>
    /// Compared with the largest of the three colour differences of a pixel, which must exceed it
    /// to count.
    /// </summary>
    const int ChannelTolerance = 24;
    /// <summary>
    /// Of 240 × 160 = 38400 pixels, up to 384 may differ.
    /// </summary>
    const double AllowedDifferentPixels = 0.01;

    /// <summary>
    /// Shared by both effect shaders. The inputs and mvp carry the names raylib binds by default,
    /// and fragUv must match the input of the fragment shaders, so renaming any of them breaks the
    /// drawing. The directive #version has to come before all other code, and the raw string starts
    /// directly with it.
    /// </summary>
    const string EffectVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        void main()
        {
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A 9×9 box blur over texels of the size the image effect reports.
    const string BlurFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D _MainTex;
        uniform float _TexelWidthSize;
        uniform float _TexelHeightSize;
        out vec4 finalColor;
        void main()
        {
            vec4 sum = vec4(0.0);
            for (int y = -4; y <= 4; y++)
                for (int x = -4; x <= 4; x++)
                    sum += texture(_MainTex, fragUv + vec2(x * _TexelWidthSize, y * _TexelHeightSize));
            finalColor = vec4(sum.rgb / 81.0, 1.0);
        }
        """;

    /// <summary>
    /// Moves each row sideways by a sine of its height. The shift is at most 0.03 of the width,
    /// about 7 of 240 pixels, and 40 radians make a little over six waves from bottom to top.
    /// </summary>
    const string WaveFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragUv + vec2(sin(fragUv.y * 40.0) * 0.03, 0.0);
            finalColor = vec4(texture(_MainTex, uv).rgb, 1.0);
        }
        """;

    /// <summary>
    /// Points from the scene to the light, about (-0.70, 0.65, 0.28). The light values and the
    /// position of the shadow camera both use it, so that the shading and the shadow agree.
    /// </summary>
    static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(-1.5f, 1.4f, 0.6f));

    /// <summary>
    /// Built from the path of this source file at compile time, so an update writes straight into
    /// the source tree.
    /// </summary>
    static string GoldenPath(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden", name + ".png");

    [DisplayFact]
    public void A_lit_scene_casts_a_soft_shadow_from_the_shadow_camera() => Check("lit-shadow", () =>
    {
        Lighting();
        // The ground uses the shader for scene geometry and the box the one for objects, so one
        // picture covers both sets of light values that Lighting fills.
        Ground(new Material(Shader.Find(BuiltinShaders.SceneLitName)!) { Color = new Color(0.8f, 0.8f, 0.8f) });
        Box(new Vector3(0, 0.75f, 0), new Material(Shader.Find(BuiltinShaders.ObjectLitName)!) { Color = new Color(1f, 0.55f, 0.2f) }, 1.5f);
        ShadowCamera();
        MainCamera(new Vector3(0, 4, -6));
    });

    [DisplayFact]
    public void A_baked_light_map_lights_the_ground_when_on() => Check("lightmap-on", () => LightMapScene(on: true));

    [DisplayFact]
    public void The_ground_is_lit_by_the_global_light_when_the_light_map_is_off() => Check("lightmap-off", () => LightMapScene(on: false));

    [DisplayFact]
    public void Linear_fog_fades_the_far_boxes() => Check("fog-linear", () => FogScene(FogMode.Linear));

    [DisplayFact]
    public void Exponential_fog_fades_the_far_boxes() => Check("fog-exp", () => FogScene(FogMode.Exponential));

    [DisplayFact]
    public void Squared_exponential_fog_fades_the_far_boxes() => Check("fog-exp2", () => FogScene(FogMode.ExponentialSquared));

    [DisplayFact]
    public void The_six_sided_skybox_is_drawn_behind_the_scene() => Check("skybox", () =>
    {
        var sky = new Material(Shader.Find(BuiltinShaders.SkyboxName)!);
        // The four side faces have clearly different colours, so a swapped face changes the
        // picture.
        sky.SetTexture("_FrontTex", Face(new Color(0.2f, 0.4f, 0.9f), new Color(0.8f, 0.9f, 1f)));
        sky.SetTexture("_RightTex", Face(new Color(0.9f, 0.4f, 0.2f), new Color(1f, 0.85f, 0.6f)));
        sky.SetTexture("_LeftTex", Face(new Color(0.2f, 0.7f, 0.3f), new Color(0.8f, 1f, 0.8f)));
        sky.SetTexture("_BackTex", Face(new Color(0.5f, 0.2f, 0.6f), new Color(0.9f, 0.7f, 1f)));
        sky.SetTexture("_UpTex", Face(new Color(0.95f, 0.95f, 1f), new Color(0.95f, 0.95f, 1f)));
        sky.SetTexture("_DownTex", Face(new Color(0.25f, 0.2f, 0.15f), new Color(0.25f, 0.2f, 0.15f)));
        var root = new SceneObject("map");
        // The map stays inactive while MapInfo is filled and the camera is made. Activating it
        // comes last, so that whatever it does on activation finds complete values and a main
        // camera.
        root.SetActive(false);
        var info = root.AddComponent<MapInfo>();
        info.mCameraClearFlags = CameraClearFlags.Skybox;
        info.mSkyboxMaterial = sky;
        var camera = MainCamera(new Vector3(0, 1, -6));
        // MainCamera aims at the origin; this turns the view about 34 degrees towards positive X,
        // which moves the box out of the centre and shows more of the sky.
        camera.Transform.LookAt(new Vector3(4, 1.5f, 0));
        Box(new Vector3(0, 0.5f, 0), new Material(Shader.Unlit) { Color = new Color(0.9f, 0.9f, 0.2f) });
        root.SetActive(true);
    });

    [DisplayFact]
    public void The_blur_effect_at_down_sampling_one() => Check("blur-1", () => BlurScene(1));

    [DisplayFact]
    public void The_blur_effect_at_down_sampling_two() => Check("blur-2", () => BlurScene(2));

    [DisplayFact]
    public void The_wave_effect_bends_the_picture() => Check("wave", () =>
    {
        // Registered before the effect starts and under the name the wave effect uses by default,
        // since that name is the only link between the two.
        RegisterEffect(ImageWaveEffect.DefaultMaterialName, WaveFragment);
        Stripes();
        MainCamera(new Vector3(0, 0, -6)).StartWaveEffect();
    });

    // ---- scenes ----

    static void Lighting()
    {
        var towardsLight = TowardsLight;
        var info = new SceneObject("lighting").AddComponent<ShaderInfo>();
        // Two ShaderInfo components share one object: the first keeps the default for scene
        // geometry, the second is switched to objects. Both receive the same values below.
        var objects = info.SceneObject.AddComponent<ShaderInfo>();
        objects.mIsScene = false;
        foreach (var c in new[] { info, objects })
        {
            Set(c, "_GlobalMainLightDir", new Vector4(towardsLight, 0));
            Set(c, "_GlobalMainLightColor", new Vector4(0.6f, 0.55f, 0.45f, 1));
            // The horizontal parts are turned round and the height is set to 0.3, giving about
            // (0.70, 0.3, -0.28): light from the opposite side, still slightly from above. The
            // vector is not normalised.
            Set(c, "_GlobalBackLightDir", new Vector4(-towardsLight.X, 0.3f, -towardsLight.Z, 0));
            Set(c, "_GlobalBackLightColor", new Vector4(0.15f, 0.18f, 0.25f, 1));
            Set(c, "_ShadowColor", new Vector4(0.35f, 0.35f, 0.5f, 1));
            Set(c, "_GlobalObjAmbientColor", new Vector4(0.3f, 0.3f, 0.35f, 1));
            Set(c, "_GlobalObjMainLightDir", new Vector4(towardsLight, 0));
            Set(c, "_GlobalObjMainLightColor", new Vector4(0.8f, 0.75f, 0.7f, 1));
        }
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.25f);
    }

    /// <summary>
    /// Changes entries that the component already has. A key that is not in its list is passed over
    /// silently, so a misspelt name shows only in the picture.
    /// </summary>
    static void Set(ShaderInfo info, string key, Vector4 value)
    {
        foreach (var item in info.mVectorItems)
            if (item.Key == key) item.Value = value;
    }

    /// <summary>
    /// Builds the orthographic camera that looks along the light, for ShadowCameraHelper to take
    /// the shadow map from.
    /// </summary>
    static void ShadowCamera()
    {
        var towardsLight = TowardsLight;
        var obj = new SceneObject("ShadowCamera");
        // The camera stands 15 units from the origin towards the light. The clip range of 1 to 40
        // therefore has room both in front of the scene and behind it.
        obj.Transform.Position = towardsLight * 15f;
        obj.Transform.LookAt(Vector3.Zero);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 40f;
        // The low depth places this camera ahead of the main camera, whose picture needs the
        // shadow map.
        camera.Depth = -10;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        var helper = obj.AddComponent<ShadowCameraHelper>();
        // A small depth offset of this kind keeps lit surfaces from shadowing themselves; a large
        // one detaches the shadow from its box.
        helper.mShadowBias = 0.004f;
    }

    /// <summary>
    /// Makes the tagged main camera, aimed at the origin over a plain dark background. Scenes that
    /// need another view or background change the returned camera, or let MapInfo set the
    /// background.
    /// </summary>
    static Camera MainCamera(Vector3 position)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.LookAt(Vector3.Zero);
        var camera = obj.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.16f);
        return camera;
    }

    static MeshRenderer Ground(Material material, Transform? parent = null)
    {
        // The light map entry in LightMapScene refers to this object by its name, so the two must
        // stay the same.
        var obj = new SceneObject("ground");
        if (parent is not null) obj.Transform.SetParent(parent, false);
        var mesh = MeshBuilder.Plane(10, 10, 10);
        // Light maps are looked up through the second set of texture coordinates. Copying the
        // first set spreads one map over the whole plane.
        mesh.Uv2 = mesh.Uv;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    static MeshRenderer Box(Vector3 position, Material material, float size = 1f)
    {
        var obj = new SceneObject("box");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(size);
        obj.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Builds the same map for both light map pictures; they differ only in the switch at the end.
    /// </summary>
    static void LightMapScene(bool on)
    {
        Lighting();
        var root = new SceneObject("map");
        root.SetActive(false);
        var info = root.AddComponent<MapInfo>();
        // A warm pool of baked light in the middle of a cold, dark ground.
        var baked = new Texture2D(64, 64) { Name = "lightmap", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Distance from the middle in units of 32 texels. At (32, 32) t is 1 and the
                // colour (1, 0.8, 0.5); from 32 texels outwards t is 0 and the colour stays at
                // (0.15, 0.15, 0.3).
                float d = Vector2.Distance(new Vector2(x, y), new Vector2(32, 32)) / 32f;
                float t = Math.Clamp(1f - d, 0f, 1f);
                baked.SetPixel(x, y, new Color(0.15f + 0.85f * t, 0.15f + 0.65f * t, 0.3f + 0.2f * t));
            }
        baked.Apply();
        info.mTexLightmapList = [baked];
        // Index 0 picks the only texture in the list, and the scale of 1 with offset 0 uses all of
        // it.
        info.AddLightMapData(new LightMapDesc { _name = "ground", _index = 0, _scaleOffset = new Vector4(1, 1, 0, 0) });
        Ground(new Material(Shader.Find(BuiltinShaders.SceneLitName)!) { Color = new Color(0.9f, 0.9f, 0.9f) }, root.Transform);
        var modify = root.AddComponent<ShaderModify>();
        MainCamera(new Vector3(0, 7, -7));
        root.SetActive(true);
        // Switched off only after the map has become active, so the picture shows the change back
        // to the global light and not a map that never had a light map.
        if (!on) modify.EnableShaderSceneLightMap(false);
    }

    /// <summary>
    /// Places six pairs of boxes 5 units apart, at depths of 5 to 30 from the camera, so that a
    /// single picture shows the whole course of the fog.
    /// </summary>
    static void FogScene(FogMode mode)
    {
        var root = new SceneObject("map");
        root.SetActive(false);
        var info = root.AddComponent<MapInfo>();
        info.mFogEnabled = true;
        info.mFogMode = mode;
        // The same colour as the camera background below, so boxes lost in the fog merge with it
        // instead of standing out as silhouettes.
        info.mFogColor = new Color(0.7f, 0.72f, 0.78f);
        // Start and end matter to linear fog and the density to the exponential modes. By the
        // usual linear formula a box at depth 5 keeps 25/26 of its colour and one at depth 30
        // none.
        info.mFogStart = 4f;
        info.mFogEnd = 30f;
        // Each exponential mode gets its own density because squaring changes the curve. At depth
        // 30 the usual formulas leave about 9 percent of the colour with 0.08, and about 16
        // percent with 0.045 squared.
        info.mFogDensity = mode == FogMode.Exponential ? 0.08f : 0.045f;
        info.mCameraClearFlags = CameraClearFlags.SolidColor;
        info.mCameraBackgroundColor = new Color(0.7f, 0.72f, 0.78f);
        for (int i = 0; i < 6; i++)
        {
            Box(new Vector3(-2.2f, 0.5f, i * 5f), new Material(Shader.Unlit) { Color = new Color(0.8f, 0.2f, 0.2f) });
            Box(new Vector3(2.2f, 0.5f, i * 5f), new Material(Shader.Unlit) { Color = new Color(0.2f, 0.3f, 0.8f) });
        }
        var camera = MainCamera(new Vector3(0, 2, -5));
        camera.Transform.LookAt(new Vector3(0, 0.5f, 20));
        // Far beyond the last box, so boxes vanish through fog and not through clipping.
        camera.FarClipPlane = 100f;
        root.SetActive(true);
    }

    /// <summary>
    /// Draws a board of 8 × 8 white and blue squares. Point filtering keeps their edges hard, so
    /// that any softening or bending in the picture comes from the image effect.
    /// </summary>
    static void Stripes()
    {
        var checker = new Texture2D(8, 8) { Name = "checker", FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1, 1, 1) : new Color(0.1f, 0.1f, 0.6f));
        checker.Apply();
        var obj = new SceneObject("board");
        obj.Transform.LocalScale = new Vector3(8, 5, 0.1f);
        obj.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube();
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { MainTexture = checker };
    }

    /// <summary>
    /// Registers the effect before the camera starts it by the same name; only the down-sampling
    /// differs between the two blur pictures.
    /// </summary>
    static void BlurScene(int downSample)
    {
        RegisterEffect("mat_blur", BlurFragment);
        Stripes();
        MainCamera(new Vector3(0, 0, -6)).StartImageEffect("mat_blur", downSample, 1, 0);
    }

    /// <summary>
    /// Wraps a fragment shader in a material and registers it under the name that effects ask for.
    /// The texel sizes are declared for every effect, although only the blur reads them.
    /// </summary>
    static void RegisterEffect(string name, string fragment)
    {
        var shader = new Shader("Test/" + name, EffectVertex, fragment, [new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
            new ShaderProperty("_TexelWidthSize", ShaderPropertyType.Float), new ShaderProperty("_TexelHeightSize", ShaderPropertyType.Float)]);
        var desc = new MaterialDesc();
        desc.mMaterialList.Add(new MaterialItem { material = new Material(shader) { Name = name } });
        MaterialManager.Instance.RegisterMaterialDesc(desc);
    }

    /// <summary>A sky face: a vertical gradient from the bottom colour to the top colour, with a horizon line.</summary>
    static Texture2D Face(Color bottom, Color top)
    {
        var t = new Texture2D(16, 16) { WrapMode = TextureWrapMode.Clamp };
        // Row 7 is white, and the other rows blend by y / 15, from the bottom colour at row 0 to
        // the top colour at row 15. Row 3, for example, is one fifth of the way up.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, y == 7 ? new Color(1, 1, 1) : Color.Lerp(bottom, top, y / 15f));
        t.Apply();
        return t;
    }

    // ---- running and comparing ----

    static void Check(string name, Action build)
    {
        var shotPath = Path.Combine(Path.GetTempPath(), $"vorsk-golden-{name}-{Guid.NewGuid():N}.png");
        // Cleared before the run as well as after it, so materials that another test registered
        // cannot stand in for the ones this scene registers.
        MaterialManager.DestroyInstance();
        try
        {
            using (var engine = StandardEngine.Create(new RaylibWindow(Width, Height, "Vorsk golden"), paceFrames: false))
            {
                // Fixed frame lengths make time advance equally on every machine, whatever the
                // drawing takes.
                Time.FixedStep = 1f / 30f;
                var backend = new RaylibRenderBackend();
                var pipeline = StandardEngine.InstallRendering(engine, backend);
                build();
                for (int i = 0; i < 3; i++) engine.Step();
                // Three frames let the scene settle; the request then applies to the fourth, drawn
                // by the next step. Only after that may the engine and the backend be shut down.
                pipeline.RequestScreenshot(shotPath);
                engine.Step();
                engine.Shutdown();
                backend.Dispose();
            }
        }
        finally
        {
            // Done in the finally block, so that a scene that throws does not pass its fog, light
            // maps or shader values on to the next test.
            RenderSettings.Reset();
            LightmapSettings.Reset();
            Shader.ResetGlobals();
            RenderTexture.ClearTemporaryPool();
            MaterialManager.DestroyInstance();
        }

        var golden = GoldenPath(name);
        if (Environment.GetEnvironmentVariable("VORSK_UPDATE_GOLDEN") == "1")
        {
            // In update mode the new picture replaces the stored one and the test passes without
            // comparing.
            File.Copy(shotPath, golden, true);
            return;
        }
        Assert.True(File.Exists(golden), $"no golden picture at {golden}; run once with VORSK_UPDATE_GOLDEN=1 to store {shotPath}");
        var expected = Texture2D.FromImageBytes(File.ReadAllBytes(golden))!;
        var actual = Texture2D.FromImageBytes(File.ReadAllBytes(shotPath))!;
        // With equal width and height both pixel arrays have the same length and layout, which the
        // single index in the loop relies on.
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var e = expected.GetPixels32();
        var a = actual.GetPixels32();
        int different = 0;
        for (int i = 0; i < e.Length; i++)
        {
            // A pixel off by 10 in red and 30 in blue gives 30 and counts. Alpha is ignored.
            int d = Math.Max(Math.Abs(e[i].R - a[i].R), Math.Max(Math.Abs(e[i].G - a[i].G), Math.Abs(e[i].B - a[i].B)));
            if (d > ChannelTolerance) different++;
        }
        double share = different / (double)e.Length;
        Assert.True(share <= AllowedDifferentPixels, $"{different} of {e.Length} pixels differ from the golden picture '{name}'; this run's picture: {shotPath}");
        // Reached only when the comparison passes, so the path in the failure message still leads
        // to the picture.
        File.Delete(shotPath);
    }
}
