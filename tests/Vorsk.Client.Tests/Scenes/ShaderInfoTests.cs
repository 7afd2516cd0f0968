/*
 * Checks how ShaderInfo holds named light values and pushes them to the global shader state, as
 * either a scene set or an object set. Tests create the component on an inactive object, fill in
 * its items, and then activate it, set an item or call a sync method, and read the result back
 * from Shader or from the items. SceneRig resets the shader globals before and after each test,
 * which matters because some tests assert that a global was never set. The last test covers a
 * separate helper that gives a renderer its light map placement.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

public sealed class ShaderInfoTests : IDisposable
{
    /// <summary>
    /// The order matters here: tests address mVectorItems by index, and 0, 1 and 2 stand for the
    /// first three names.
    /// </summary>
    static readonly string[] SceneKeys = ["_GlobalMainLightDir", "_GlobalMainLightColor", "_GlobalBackLightDir", "_GlobalBackLightColor", "_ShadowColor"];
    static readonly string[] ObjectKeys = ["_GlobalObjAmbientColor", "_GlobalObjMainLightDir", "_GlobalObjMainLightColor", "_GlobalObjBackLightDir", "_GlobalObjBackLightColor"];

    readonly SceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The object is inactive before the component is added, so starting waits until a test has
    /// chosen the set and its values.
    /// </summary>
    static ShaderInfo Add(bool isScene)
    {
        var obj = new SceneObject("lighting");
        obj.SetActive(false);
        var info = obj.AddComponent<ShaderInfo>();
        info.mIsScene = isScene;
        return info;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Starting_pushes_the_values_of_its_own_set_only(bool isScene)
    {
        var info = Add(isScene);
        // Values the other set would push, so a push of the wrong set shows.
        foreach (var item in info.mVectorItems) item.Value = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        info.SceneObject.SetActive(true);
        _rig.Step();

        var pushed = isScene ? SceneKeys : ObjectKeys;
        var untouched = isScene ? ObjectKeys : SceneKeys;
        Assert.All(pushed, k => Assert.True(Shader.TryGetGlobalVector(Shader.PropertyToID(k), out var v) && v == new Vector4(0.1f, 0.2f, 0.3f, 0.4f), k));
        Assert.All(untouched, k => Assert.False(Shader.TryGetGlobalVector(Shader.PropertyToID(k), out _), k));
        // The shadow factor belongs to the scene set alone; 0.8 is the component's own default, as
        // the test never assigns it.
        Assert.Equal(isScene, Shader.TryGetGlobalFloat(Shader.PropertyToID("_ShadowFactor"), out var factor));
        if (isScene) Assert.Equal(0.8f, factor);
    }

    [Fact]
    public void Setting_an_item_pushes_it_at_once()
    {
        var info = Add(true);
        // The object is still inactive and no frame runs, so the new globals can come only from
        // SetValue itself.
        info.mVectorItems[1].SetValue(1, 0.5f, 0.25f, 1);
        info.mFloatItems[0].SetValue(0.3f);
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), Shader.GetGlobalVector("_GlobalMainLightColor"));
        Assert.Equal(0.3f, Shader.GetGlobalFloat("_ShadowFactor"));
    }

    [Fact]
    public void Check_is_false_until_every_value_of_its_set_is_filled_in()
    {
        var info = Add(true);
        Assert.False(info.Check());
        // Filling the scene items is enough for a scene instance; the object items keep their
        // defaults and are not counted.
        foreach (var item in info.mVectorItems.Where(i => i.IsScene)) item.Value = Vector4.One;
        Assert.True(info.Check());
        Assert.False(Add(false).Check());
    }

    [Fact]
    public void Vectors_are_read_from_either_set_with_w_zero()
    {
        var info = Add(true);
        // A scene instance still answers for a name of the object set, here with that item's
        // default.
        Assert.True(info.GetShaderVector("_GlobalObjBackLightColor", out var x, out var y, out var z, out var w));
        Assert.Equal((0.7f, 0.7f, 0.7f, 0f), (x, y, z, w));
        info.mVectorItems[0].Value = new Vector4(1, 2, 3, 4);
        Assert.True(info.GetShaderVector("_GlobalMainLightDir", out x, out y, out z, out w));
        // The stored w is 4, yet the four-output form reports 0, while GetShaderVectorV returns
        // the vector whole.
        Assert.Equal((1f, 2f, 3f, 0f), (x, y, z, w));
        Assert.Equal(new Vector4(1, 2, 3, 4), info.GetShaderVectorV("_GlobalMainLightDir"));
        Assert.False(info.GetShaderVector("_Nothing", out x, out y, out z, out w));
        Assert.Equal((0f, 0f, 0f, 0f), (x, y, z, w));
        Assert.Equal(Vector4.Zero, info.GetShaderVectorV("_Nothing"));
    }

    /// <summary>
    /// Turns +Z onto the given direction about their cross product. For (0, -1, 0) that is 90
    /// degrees about +X. The direction must not be parallel to Z, as the cross product would then
    /// be zero and give no axis.
    /// </summary>
    static void Marker(string name, Vector3 forward)
    {
        var obj = new SceneObject(name);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, forward)), MathF.Acos(Vector3.Dot(Vector3.UnitZ, Vector3.Normalize(forward))));
    }

    [Fact]
    public void Object_light_sync_mirrors_a_missing_back_light_and_scene_sync_without_markers_gives_zero()
    {
        var info = Add(false);
        Marker("ObjMainLight", new Vector3(0, -1, 0));
        info.SyncObjLight();
        // The pushed value is the marker's forward vector reversed, so a light shining down gives
        // (0, 1, 0). Without a back marker, the back direction is derived from the main light.
        AssertNear(new Vector4(0, 1, 0, 0), Shader.GetGlobalVector("_GlobalObjMainLightDir"));
        AssertNear(new Vector4(0, 1, 0, 0), Shader.GetGlobalVector("_GlobalObjBackLightDir"));

        Marker("ObjBackLight", new Vector3(1, 0, 0));
        info.SyncObjLight();
        AssertNear(new Vector4(-1, 0, 0, 0), Shader.GetGlobalVector("_GlobalObjBackLightDir"));

        var scene = Add(true);
        // A non-zero start value proves that the sync overwrites it. The markers above carry the
        // object names, so the scene sync finds none of its own.
        scene.mVectorItems[0].Value = Vector4.One;
        scene.SyncSceneLight();
        Assert.Equal(Vector4.Zero, scene.mVectorItems[0].Value);
        Assert.Equal(Vector4.Zero, scene.mVectorItems[2].Value);
        Assert.True(Shader.TryGetGlobalVector(Shader.PropertyToID("_GlobalBackLightDir"), out var back) && back == Vector4.Zero);
    }

    static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_renderer_made_at_run_time_gets_its_light_map_placement()
    {
        var renderer = SceneRig.AddCube("built");
        renderer.SetLightmapInfo(2, 0.5f, 0.25f, 0.125f, 0.75f);
        Assert.Equal((2, new Vector4(0.5f, 0.25f, 0.125f, 0.75f)), (renderer.LightmapIndex, renderer.LightmapScaleOffset));
    }
}
