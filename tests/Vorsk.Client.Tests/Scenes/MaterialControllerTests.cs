/*
 * Drives a MaterialController on a cube with three materials and checks which materials its
 * renderer shows. The constructor registers four effect materials with the shared MaterialManager,
 * then builds the model and adds the controller. AddMaterial takes copies from the manager, and
 * the copies go back there when they are replaced, cleared or the controller is destroyed. The
 * tests compare two arrays: what the renderer shows now, and mOrgMaterials, the renderer's own
 * instances that clearing brings back.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

public sealed class MaterialControllerTests : IDisposable
{
    static readonly int GlowId = Shader.PropertyToID("_Glow");
    static readonly int ColorId = Shader.PropertyToID("_Color");

    readonly SceneRig _rig = new();
    /// <summary>
    /// Field initialisers run in the order written, so the rig exists before the manager instance
    /// is fetched.
    /// </summary>
    readonly MaterialManager _manager = MaterialManager.Instance;
    readonly MeshRenderer _renderer;
    readonly MaterialController _controller;
    /// <summary>
    /// The materials handed to the renderer, not the instances the controller works on. Tests use
    /// them to prove that the two sets are different objects.
    /// </summary>
    readonly Material[] _own;

    // The renderer's own materials are its instances, named as the engine names them ("hair (Instance)"); the
    // first one is renamed "default" on first use.

    public MaterialControllerTests()
    {
        var desc = new MaterialDesc();
        // The type decides where a copy goes: 0 takes over slot 0, while 2 and 5 are appended
        // behind the own materials, one slot per type. "frozen" and "poison" share type 2 so that
        // they compete for one slot.
        foreach (var (name, type) in new[] { ("frozen", 2), ("poison", 2), ("outline", 5), ("dissolve", 0) })
            desc.mMaterialList.Add(new MaterialItem { material = new Material(Shader.Unlit) { Name = name }, type = type });
        _manager.RegisterMaterialDesc(desc);

        var model = new SceneObject("model");
        model.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube();
        _renderer = model.AddComponent<MeshRenderer>();
        _own = [new Material(Shader.Unlit) { Name = "body", MainTexture = new Texture2D(2, 2) { Name = "skin" } },
            new Material(Shader.Unlit) { Name = "hair" }, new Material(Shader.Unlit) { Name = "eyes" }];
        _renderer.SharedMaterials = _own;
        _controller = model.AddComponent<MaterialController>();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Names of the shown materials in slot order, so one comparison checks both the content and
    /// the order.
    /// </summary>
    string[] Shown() => Enumerable.Range(0, _renderer.MaterialCount).Select(i => _renderer.GetSharedMaterial(i)!.Name).ToArray();

    [Fact]
    public void Layered_materials_of_one_type_replace_each_other_and_the_replaced_copy_is_reused()
    {
        _controller.AddMaterial("frozen");
        // The own materials fill slots 0 to 2, so the first layer lands in slot 3.
        var frozen = _renderer.GetSharedMaterial(3)!;
        _controller.AddMaterial("poison");
        _controller.AddMaterial("outline");

        Assert.Equal(["default", "hair (Instance)", "eyes (Instance)", "poison", "outline"], Shown());
        // The copy took its main texture from the model's first material, "body".
        Assert.Equal("skin", _renderer.GetSharedMaterial(3)!.MainTexture!.Name);
        // Replacing "frozen" gave its copy back to the manager, so the next request for that name
        // returns the same object.
        Assert.Same(frozen, _manager.CreateMaterial("frozen", null, out _));

        // "frozen" is no longer shown, yet the call takes "poison" away: removal goes by the type
        // of the named material, not by the name in the slot.
        _controller.RemoveMaterial("frozen");
        Assert.Equal(["default", "hair (Instance)", "eyes (Instance)", "outline"], Shown());
        _controller.RemoveMaterial("unknown");
        Assert.Equal(4, _renderer.MaterialCount);
    }

    [Fact]
    public void A_main_material_takes_slot_zero_and_clearing_restores_the_renderers_own_materials()
    {
        _controller.AddMaterial("dissolve");
        Assert.Equal(["dissolve", "hair (Instance)", "eyes (Instance)"], Shown());
        // Slot 0 now shows "dissolve", but the own array still holds the renderer's material for
        // that slot, ready to be restored.
        var own = _controller.mOrgMaterials!;
        Assert.Equal("default", own[0]!.Name);
        Assert.All(own, m => Assert.DoesNotContain(m, _own));

        _controller.AddMaterial("frozen");
        _controller.ClearAllMaterials();
        Assert.Equal(["default", "hair (Instance)", "eyes (Instance)"], Shown());
        // Compares the objects and not only the names: clearing must bring back the very same
        // instances.
        Assert.Equal(own, Enumerable.Range(0, 3).Select(i => _renderer.GetSharedMaterial(i)));

        _controller.AddMaterial("unknown");
        Assert.Equal(3, _renderer.MaterialCount);
    }

    [Fact]
    public void Per_material_setters_reach_the_shown_and_the_own_material_as_documented()
    {
        _controller.AddMaterial("dissolve");
        // The shown array holds "dissolve" in slot 0; the own array still holds "default" there, as shown before.
        _controller.SetMaterialFloat("hair (Instance)", GlowId, 0.5f);
        _controller.SetMaterialColor("hair (Instance)", ColorId, 1, 0, 0, 1);
        Assert.Equal(0.5f, _controller.mOrgMaterials![1]!.GetFloat(GlowId));
        Assert.Equal(new Color(1, 0, 0, 1), _renderer.GetSharedMaterial(1)!.Color);

        // Only the own array has a "default" while "dissolve" covers slot 0, so these two calls
        // must reach the hidden material.
        _controller.SetMaterialFloat("default", GlowId, 2f);
        _controller.SetMaterialColor("default", ColorId, 0, 1, 0, 1);
        // The reverse case: "dissolve" is found only among the shown materials.
        _controller.SetMaterialInt("dissolve", GlowId, 3);
        var own = _controller.mOrgMaterials![0]!;
        var shown = _renderer.GetSharedMaterial(0)!;
        Assert.Equal(2f, own.GetFloat(GlowId));
        Assert.Equal(new Color(0, 1, 0, 1), own.Color);
        Assert.Equal(3, shown.GetInt(GlowId));

        // A name in both arrays: floats go to both, colours only to the shown one.
        var tex = new Texture2D(2, 2);
        _controller.SetMaterialTex("eyes (Instance)", MaterialManager.MainTexKey, tex);
        Assert.Same(tex, _controller.mOrgMaterials[2]!.MainTexture);
        _controller.SetMaterialColor("eyes (Instance)", ColorId, 0, 0, 1, 1);
        Assert.Equal(new Color(0, 0, 1, 1), _renderer.GetSharedMaterial(2)!.Color);
    }

    [Fact]
    public void Property_setters_change_this_renderer_only_and_keep_earlier_overrides()
    {
        var shared = new Material(Shader.Unlit);
        // The twin draws with the same material. If a setter wrote to the material instead of the
        // renderer's property block, the twin would change as well.
        var twin = new SceneObject("twin").AddComponent<MeshRenderer>();
        twin.SharedMaterial = shared;
        _renderer.SharedMaterial = shared;
        SceneRig.AddMainCamera(new Vector3(0, 0, -5));

        // Three setters run in a row and all three values are read afterwards, so a setter that
        // started a fresh block would lose the earlier ones.
        _controller.SetPropertyColor(ColorId, 1, 0, 0, 1);
        _controller.SetPropertyFloat(GlowId, 4f);
        _controller.SetPropertyVector(Shader.PropertyToID("_Wind"), 1, 2, 3, 4);

        var block = _renderer.PropertyBlock!;
        Assert.Equal(new Color(1, 0, 0, 1), block.GetColor(ColorId));
        Assert.Equal(4f, block.GetFloat(GlowId));
        Assert.Equal(new Vector4(1, 2, 3, 4), block.GetVector(Shader.PropertyToID("_Wind")));
        Assert.Equal(Color.White, shared.Color);
        Assert.Null(twin.PropertyBlock);

        _rig.Step();
        Assert.Contains(_rig.Backend.Meshes, d => d.Renderer == _renderer);
    }

    [Fact]
    public void Destroying_the_controller_gives_temporary_materials_back_and_destroys_the_own_copies()
    {
        _controller.AddMaterial("frozen");
        var frozen = _renderer.GetSharedMaterial(3)!;
        var own = _controller.mOrgMaterials!;

        EngineObject.DestroyImmediate(_controller);
        // Destruction of the own copies may wait for the frame, so one step passes before they are
        // checked.
        _rig.Step();

        Assert.All(own, m => Assert.False(m!.IsAlive));
        // The effect copy belongs to the manager's pool and must survive the controller, unlike
        // the own copies.
        Assert.True(frozen.IsAlive);
        Assert.Same(frozen, _manager.CreateMaterial("frozen", null, out _));
    }

    [Fact]
    public void Without_an_exchange_registered_exchanging_the_shader_changes_nothing()
    {
        // The constructor's descriptor holds no shader exchange, so no replacement is found and no
        // temporary main material is made.
        _controller.ExchangeShader();
        Assert.Null(_controller.mMainTempMaterial);
        Assert.Equal(["default", "hair (Instance)", "eyes (Instance)"], Shown());
    }
}
