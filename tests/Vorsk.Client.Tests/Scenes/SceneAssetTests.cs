/*
 * Takes maps and descriptors through the whole asset path: content is written into a bundle, the
 * file list is published, and the assets are loaded by bundle and short asset name. Load starts a
 * request and runs the rig until it has finished, then returns the typed object. The first test
 * proves that component data survives the round trip. The second follows a shader exchange from
 * its descriptor to the material a renderer shows.
 */
using System.Numerics;
using System.Text;
using Vorsk.Client.Tests.Asset;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

/// <summary>Maps and material descriptors written into real bundles and loaded through the asset manager.</summary>
public sealed class SceneAssetTests : IDisposable
{
    readonly AssetRig _rig = new();

    public void Dispose()
    {
        // The asset rig goes first, then the static render settings, light maps and shader globals
        // are reset, as they would otherwise carry over into the next test.
        _rig.Dispose();
        RenderSettings.Reset();
        LightmapSettings.Reset();
        Shader.ResetGlobals();
    }

    T Load<T>(string bundle, string asset) where T : EngineObject
    {
        _rig.Manager.LoadAssetAsync(bundle, asset, false, _rig.Callback);
        // Waits for one more finished request than recorded so far. The count is read after the
        // request was made, so this relies on the callback coming in a later frame and not inside
        // the call.
        _rig.UntilFinished(_rig.Finished.Count + 1);
        return _rig.Manager.GetAssetObjWithType<T>(bundle, asset) ?? throw new InvalidOperationException($"{asset} did not load");
    }

    [Fact]
    public void A_map_template_keeps_its_map_info_and_records_through_a_bundle()
    {
        var template = new SceneObject("map");
        // Kept inactive so that MapInfo does not wake and change the global render state while it
        // only serves as a template.
        template.SetActive(false);
        var info = template.AddComponent<MapInfo>();
        info.mFogEnd = 120f;
        info.mFogMode = FogMode.ExponentialSquared;
        info.AddLightMapData(new LightMapDesc { _name = "rock", _index = 3, _scaleOffset = new Vector4(1, 2, 3, 4) });
        var scene = template.AddComponent<SceneInfo>();
        scene._npcList.Add(new NpcInfo { _npcId = 7, _position = new Vector3(1, 2, 3) });
        scene._jumpPointList.Add(new JumpPointInfo { midPosList = [Vector3.One] });
        var json = SceneObjectSerializer.ToTemplateJson(template);
        // With the source object gone before loading, the values checked below can only come from
        // the bundle.
        EngineObject.DestroyImmediate(template);

        // The asset is later asked for as "town": the file name without its folder and extensions.
        _rig.WriteBundle("map.ab", more: w => w.Add("maps/town.prefab.json", AssetFileKinds.SceneObjectTemplate, Encoding.UTF8.GetBytes(json)));
        _rig.PublishFileList();
        Load<SceneObjectTemplate>("map.ab", "town");
        var copy = _rig.Manager.CreateSceneObject("map.ab", "town")!;

        var loaded = copy.GetComponent<MapInfo>()!;
        Assert.Equal((120f, FogMode.ExponentialSquared), (loaded.mFogEnd, loaded.mFogMode));
        var entry = loaded.mListLightMapInfo[0];
        Assert.Equal(("rock", 3, new Vector4(1, 2, 3, 4)), (entry._name, entry._index, entry._scaleOffset));
        var records = copy.GetComponent<SceneInfo>()!;
        Assert.Equal(7, records._npcList[0]._npcId);
        Assert.Equal(Vector3.One, records._jumpPointList[0].midPosList[0]);
        // Not set on the template above, so this is the field's default, which must come through
        // the bundle as well.
        Assert.Equal(0.5f, records._sampleStep);
    }

    [Fact]
    public void Material_and_shader_descriptors_load_and_the_exchange_shader_comes_from_the_loaded_shader_descriptor()
    {
        const string cheap = """{ "name": "Game/Cheap", "vertex": "void main(){}", "fragment": "void main(){}" }""";
        // The descriptors name the shader and the material through "$asset" with the short names
        // of files in the same bundle. The exchange entry instead names the bundle, the shader
        // descriptor and the shader inside it as plain strings.
        _rig.WriteBundle("fx.ab", more: w => w
            .Add("shaders/cheap.shader.json", AssetFileKinds.Shader, Encoding.UTF8.GetBytes(cheap))
            .Add("mats/frozen.mat.json", AssetFileKinds.Material, """{ "shader": "Vorsk/Unlit", "properties": { "_Color": [0, 0, 1, 1] } }"""u8)
            .Add("desc/shaders.asset.json", "ShaderDesc", """{"type":"ShaderDesc","data":{"mShaderList":[{"$asset":"cheap"}]}}"""u8)
            .Add("desc/materials.asset.json", "MaterialDesc", """
                {"type":"MaterialDesc","data":{
                  "mMaterialList":[{"material":{"$asset":"frozen"},"type":2}],
                  "mShaderExchangeList":[{"srcShaderName":"Vorsk/Lit","dstBundleName":"fx.ab","dstAssetName":"shaders","dstShaderName":"Game/Cheap"}]}}
                """u8));
        _rig.PublishFileList();

        var materials = Load<MaterialDesc>("fx.ab", "materials");
        Assert.Same(materials, _rig.Manager.GetMaterialDesc("fx.ab", "materials"));
        var manager = MaterialManager.Instance;
        manager.RegisterMaterialDesc(materials);
        Assert.Equal(2, manager.GetMaterialType("frozen"));
        // The exchange is registered, but the shader descriptor it points to is not loaded yet.
        // The lookup answers null and does not load it.
        Assert.Null(manager.GetExchangeShader("Vorsk/Lit"));

        var shaders = Load<ShaderDesc>("fx.ab", "shaders");
        Assert.Same(shaders, _rig.Manager.GetShaderDesc("fx.ab", "shaders"));
        // The same lookup succeeds now without registering again, so the target is resolved at
        // each call and the earlier null was not kept.
        var exchanged = manager.GetExchangeShader("Vorsk/Lit");
        Assert.Equal("Game/Cheap", exchanged?.Name);
        // No exchange names this source shader, so the answer is null even with the descriptor
        // loaded.
        Assert.Null(manager.GetExchangeShader("Vorsk/Unlit"));
        Assert.Null(shaders.GetShader("Vorsk/Unlit"));

        var model = new SceneObject("model");
        model.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube();
        var renderer = model.AddComponent<MeshRenderer>();
        // Uses the shader named as the exchange's source. The red colour is there to show that
        // properties move over to the replacement.
        renderer.SharedMaterial = new Material(Shader.Lit) { Color = new Color(1, 0, 0, 1) };
        var controller = model.AddComponent<MaterialController>();
        controller.ExchangeShader();

        var shown = renderer.GetSharedMaterial(0)!;
        Assert.Equal(MaterialController.CustomMatName, shown.Name);
        Assert.Same(exchanged, shown.Shader);
        Assert.Equal(new Color(1, 0, 0, 1), shown.Color);
        Assert.Same(shown, controller.mMainTempMaterial);

        // "_custom" is not registered: giving it back (here by clearing) destroys it.
        controller.ClearAllMaterials();
        // The material is destroyed with the frame, so one has to pass before it is checked.
        _rig.Frame();
        Assert.False(shown.IsAlive);
        // Clearing also puts the renderer's own material back in slot 0, under the name it got on
        // first use.
        Assert.Equal(MaterialController.DefaultMatName, renderer.GetSharedMaterial(0)!.Name);
    }
}
