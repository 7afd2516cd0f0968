/*
 * Checks what a MapInfo does to the scene when its map root wakes, is switched and is destroyed.
 * The tests take an inactive root from NewMap, fill the component's fields, and then call
 * SetActive(true), which runs the wake-up at once. Work spread over frames advances only when the
 * rig steps. Results are read from the renderers and from static state such as LightmapSettings,
 * RenderSettings and Shader keywords, so a test that cares about an earlier value sets it before
 * the map wakes.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

public sealed class MapInfoTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own rig
    /// and disposes it afterwards.
    /// </summary>
    readonly SceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>An inactive map root, so the test fills the component before it wakes.</summary>
    static (SceneObject Root, MapInfo Info) NewMap()
    {
        var root = new SceneObject("map");
        root.SetActive(false);
        return (root, root.AddComponent<MapInfo>());
    }

    static Texture2D Tex(string name) => new(2, 2) { Name = name };

    [Fact]
    public void Delayed_objects_wake_in_groups_of_fifteen_and_the_map_is_batched_two_frames_after_the_last_group()
    {
        // Filling order matters: the fields must be set before the root is activated, because the
        // wake-up reads them at that moment.
        var (root, info) = NewMap();
        var element = new SceneObject("map_element");
        element.Transform.SetParent(root.Transform, false);
        var shared = new Material(Shader.Unlit);
        // 31 is one object plus two full groups of fifteen: index 0 wakes on activation, 1 to 15
        // in frame 1 and 16 to 30 in frame 2.
        var objects = new SceneObject[31];
        for (int i = 0; i < objects.Length; i++)
        {
            var r = SceneRig.AddCube("piece" + i, element.Transform, shared);
            objects[i] = r.SceneObject;
            // Switched off by hand, so a later true ActiveSelf can only come from the component
            // working through its list.
            objects[i].SetActive(false);
        }
        info.mDelayObjsList = objects;

        var wokeAt = new int[objects.Length];
        // -1 stands for "not seen yet". The default of 0 would not do, since frame 0 is a real
        // answer for the first object.
        Array.Fill(wokeAt, -1);
        int batchedAt = -1;
        // Stores the first frame in which each object is seen awake and in which piece 0 is seen
        // batched. The "less than zero" guards keep later calls from overwriting the earlier
        // frame.
        void Note(int frame)
        {
            for (int i = 0; i < objects.Length; i++)
                if (wokeAt[i] < 0 && objects[i].ActiveSelf) wokeAt[i] = frame;
            if (batchedAt < 0 && objects[0].GetComponent<MeshRenderer>()!.IsStaticBatched) batchedAt = frame;
        }

        root.SetActive(true);
        // Frame 0 is the state right after activation, before the rig has stepped.
        Note(0);
        // Runs two frames past the expected batching in frame 4, so late batching shows up as its
        // frame number and not just as -1.
        for (int frame = 1; frame <= 6; frame++)
        {
            _rig.Step();
            Note(frame);
        }

        Assert.Equal(0, wokeAt[0]);
        // Range ends are exclusive: 1..16 covers fifteen objects, and so does 16..31 below.
        Assert.All(wokeAt[1..16], f => Assert.Equal(1, f));
        Assert.All(wokeAt[16..31], f => Assert.Equal(2, f));
        // The last group wakes in frame 2, and two more frames give 4. Batching any earlier could
        // leave out pieces that are still waking.
        Assert.Equal(4, batchedAt);
    }

    /// <summary>
    /// An expectedFrame of -1 means the ground was still unbatched after three steps. An empty list
    /// counts as a delay that is already finished, while a null list means batching is not started
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, -1)]
    public void An_empty_delay_list_batches_on_the_next_frame_and_no_list_never_batches(bool noList, int expectedFrame)
    {
        var (root, info) = NewMap();
        var terrain = new SceneObject("terrain_root");
        terrain.Transform.SetParent(root.Transform, false);
        var ground = SceneRig.AddCube("ground", terrain.Transform);
        info.mDelayObjsList = noList ? null : [];

        root.SetActive(true);
        // Looks once before stepping, so batching done inside the wake-up itself would be reported
        // as 0 and fail both cases.
        int batchedAt = ground.IsStaticBatched ? 0 : -1;
        // Stops at the first batched frame; the null list case uses up all three steps.
        for (int frame = 1; frame <= 3 && batchedAt < 0; frame++)
        {
            _rig.Step();
            if (ground.IsStaticBatched) batchedAt = frame;
        }
        Assert.Equal(expectedFrame, batchedAt);
    }

    [Fact]
    public void Delayed_objects_destroyed_before_their_turn_are_skipped()
    {
        var (root, info) = NewMap();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.SetActive(false);
        b.SetActive(false);
        // The live object comes last, so it wakes only if the component gets past both the
        // destroyed entry and the null one.
        info.mDelayObjsList = [a, null, b];
        EngineObject.DestroyImmediate(a);

        root.SetActive(true);
        _rig.Step(3);

        Assert.True(b.ActiveSelf);
        // Waking b is not enough on its own: the dead entries must also be passed over without an
        // error in the log.
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Wake_up_applies_camera_skybox_light_maps_fog_and_keyword_and_destroy_takes_light_maps_and_fog_away()
    {
        // The camera has to exist before the root wakes, because the camera settings are applied
        // during the wake-up.
        var camera = SceneRig.AddMainCamera(new Vector3(0, 0, -10));
        var sky = new Material(Shader.Find(BuiltinShaders.SkyboxName)!);
        var (root, info) = NewMap();
        var rock = SceneRig.AddCube("rock", root.Transform);
        var treeA = SceneRig.AddCube("tree", root.Transform);
        // The second "tree" sits one level deeper and is inactive. It shows that one entry serves
        // several renderers of the same name, and that nested and inactive ones are found too.
        var treeB = SceneRig.AddCube("tree", rock.Transform);
        treeB.SceneObject.SetActive(false);
        // No light map entry carries this name, so its index must stay at -1.
        var other = SceneRig.AddCube("other", root.Transform);
        var first = Tex("lm0");
        var third = Tex("lm2");
        // The gap in the middle must be kept: the "tree" entry uses index 2, which would point
        // past the end if the null were dropped.
        info.mTexLightmapList = [first, null, third];
        info.AddLightMapData(new LightMapDesc { _name = "rock", _index = 0, _scaleOffset = new Vector4(0.5f, 0.5f, 0, 0) });
        info.AddLightMapData(new LightMapDesc { _name = "tree", _index = 2, _scaleOffset = new Vector4(0.25f, 0.25f, 0.5f, 0.5f) });
        info.mFogEnabled = true;
        info.mFogMode = FogMode.Exponential;
        info.mFogDensity = 0.05f;
        info.mFogColor = new Color(0.2f, 0.3f, 0.4f, 1);
        info.mCameraClearFlags = CameraClearFlags.Skybox;
        info.mCameraBackgroundColor = new Color(0.1f, 0.1f, 0.1f, 1);
        info.mSkyboxMaterial = sky;

        root.SetActive(true);

        Assert.Equal(CameraClearFlags.Skybox, camera.ClearFlags);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), camera.BackgroundColor);
        Assert.Same(sky, RenderSettings.Skybox);
        Assert.Equal([first, null, third], LightmapSettings.Lightmaps);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.Mode);
        Assert.True(info.mEnableEditLightmap && info.mInitedLightInfo);
        Assert.Equal((0, new Vector4(0.5f, 0.5f, 0, 0)), (rock.LightmapIndex, rock.LightmapScaleOffset));
        Assert.All([treeA, treeB], t => Assert.Equal((2, new Vector4(0.25f, 0.25f, 0.5f, 0.5f)), (t.LightmapIndex, t.LightmapScaleOffset)));
        Assert.Equal(-1, other.LightmapIndex);
        Assert.True(RenderSettings.Fog);
        Assert.Equal((FogMode.Exponential, 0.05f, new Color(0.2f, 0.3f, 0.4f, 1)), (RenderSettings.FogMode, RenderSettings.FogDensity, RenderSettings.FogColor));
        Assert.True(Shader.IsKeywordEnabled("_G_LIGHTMAP_ON"));

        // Destroyed immediately, so the clean-up can be checked without a step.
        EngineObject.DestroyImmediate(root);

        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.False(RenderSettings.Fog);
        // The skybox and the keyword outlive the map; only the light maps and the fog are taken
        // back.
        Assert.Same(sky, RenderSettings.Skybox);
        Assert.True(Shader.IsKeywordEnabled("_G_LIGHTMAP_ON"));
    }

    [Fact]
    public void Light_maps_switched_off_and_on_again_restore_what_the_renderers_draw_with_without_placing_them_again()
    {
        var (root, info) = NewMap();
        var rock = SceneRig.AddCube("rock", root.Transform);
        var map = Tex("lm0");
        info.mTexLightmapList = [map];
        info.AddLightMapData(new LightMapDesc { _name = "rock", _index = 0, _scaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0) });
        root.SetActive(true);
        // TryGet yields the texture a renderer really draws with, which takes both its own index
        // and a global array that has an entry there.
        Assert.True(LightmapSettings.TryGet(rock, out var drawn, out _));
        Assert.Same(map, drawn);

        info.EnabledLightMap(false);
        Assert.False(info.mEnableEditLightmap);
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.False(LightmapSettings.TryGet(rock, out _, out _));
        // Switching off empties the global array but leaves the renderer's index alone. That is
        // why switching on again needs no new placement.
        Assert.Equal(0, rock.LightmapIndex);

        // A placement changed since wake-up survives: placement runs once per map.
        rock.LightmapScaleOffset = new Vector4(1, 1, 0, 0);
        info.EnabledLightMap(true);
        Assert.True(info.mEnableEditLightmap);
        Assert.True(LightmapSettings.TryGet(rock, out drawn, out var placement));
        Assert.Same(map, drawn);
        Assert.Equal(new Vector4(1, 1, 0, 0), placement);

        // This pair empties and refills the global array in the same way as EnabledLightMap.
        info.UnApplyLightMap();
        Assert.Empty(LightmapSettings.Lightmaps);
        info.ApplyLightMap();
        Assert.Same(map, LightmapSettings.Lightmaps[0]);
    }

    [Fact]
    public void A_map_without_light_map_textures_leaves_the_global_light_maps_as_they_are()
    {
        // Stands for light maps set by something else, which a map without textures must not
        // clear.
        var earlier = Tex("earlier");
        LightmapSettings.Lightmaps = [earlier];
        var (root, info) = NewMap();
        root.SetActive(true);
        Assert.Same(earlier, LightmapSettings.Lightmaps[0]);
        Assert.False(info.mEnableEditLightmap);
    }

    [Fact]
    public void A_duplicate_light_map_name_is_logged_and_the_first_entry_kept_while_the_rest_of_wake_up_runs()
    {
        var (root, info) = NewMap();
        var rock = SceneRig.AddCube("rock", root.Transform);
        var late = new SceneObject("late");
        late.SetActive(false);
        // Two textures make both indexes valid, so the index found on the rock tells which of the
        // two entries won.
        info.mTexLightmapList = [Tex("a"), Tex("b")];
        info.AddLightMapData(new LightMapDesc { _name = "rock", _index = 0 });
        info.AddLightMapData(new LightMapDesc { _name = "rock", _index = 1 });
        info.mFogEnabled = true;
        // The fog, the keyword and this delayed object are checked below to show that the
        // duplicate name did not cut the wake-up short.
        info.mDelayObjsList = [late];

        root.SetActive(true);

        Assert.Contains(_rig.Log.Messages, m => m.Contains("'rock'") && m.Contains("twice"));
        Assert.Equal(0, rock.LightmapIndex);
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
        Assert.True(RenderSettings.Fog);
        Assert.True(Shader.IsKeywordEnabled("_G_LIGHTMAP_ON"));
        Assert.True(late.ActiveSelf);
    }

    [Fact]
    public void Without_a_main_camera_camera_settings_change_nothing_and_a_null_skybox_keeps_the_current_one()
    {
        // Added directly and not through AddMainCamera, so the scene has a camera but no main one.
        var camera = new SceneObject("side").AddComponent<Camera>();
        var before = (camera.ClearFlags, camera.BackgroundColor);
        var sky = new Material(Shader.Unlit);
        RenderSettings.Skybox = sky;
        var (root, info) = NewMap();
        info.mCameraClearFlags = CameraClearFlags.Nothing;
        // mSkyboxMaterial is left unset here, which covers the null skybox case.
        root.SetActive(true);
        Assert.Equal(before, (camera.ClearFlags, camera.BackgroundColor));
        Assert.Same(sky, RenderSettings.Skybox);
    }

    [Fact]
    public void Export_records_start_with_their_documented_defaults()
    {
        var scene = new SceneJsonInfo();
        Assert.Equal("[]", scene.mon);
        Assert.Equal("#{safe = [], boss = [], cross_server = [], pvp = []}", scene.areas);
        Assert.Empty(scene.npc);
        Assert.Empty(scene.elem);
        Assert.Equal(Quaternion.Identity, new MonsterInfo()._rotation);
        // The casts pin the numeric values, so inserting or reordering enum members ahead of these
        // fails here.
        Assert.Equal(5, (int)SceneAreaType.BattleArea_3);
        Assert.Equal(5, (int)PrimitiveShape.Quad);
    }
}
