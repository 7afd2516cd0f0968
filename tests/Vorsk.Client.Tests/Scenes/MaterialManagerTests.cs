/*
 * Checks how MaterialManager hands out, pools and destroys copies of registered materials. The
 * constructor registers four materials with their types; CreateMaterial then gives a copy by name,
 * and FreeMaterial puts it back into the pool of that name. The name is the only link between a
 * copy and its pool, so a material with an unknown name is destroyed when freed. Tests that check
 * destruction step the rig first.
 */
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

public sealed class MaterialManagerTests : IDisposable
{
    readonly SceneRig _rig = new();
    readonly MaterialManager _manager = MaterialManager.Instance;
    readonly Material _frozen = new(Shader.Unlit) { Name = "frozen" };
    readonly Material _burn = new(Shader.Unlit) { Name = "burn" };
    readonly Material _dissolve = new(Shader.Unlit) { Name = "dissolve" };
    readonly Material _noTexture;

    public MaterialManagerTests()
    {
        // A shader that declares no main texture property, for checking what happens when a copy
        // has nowhere to take the model's texture.
        var plain = new Shader("Test/NoTexture", "", "", [new ShaderProperty("_Color", ShaderPropertyType.Color)]);
        _noTexture = new Material(plain) { Name = "glow" };
        _manager.RegisterMaterialDesc(Desc((_frozen, 2), (_burn, 2), (_dissolve, 0), (_noTexture, 3)));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Adds a null entry and a null exchange list to each descriptor, so all registrations here
    /// also cover those gaps.
    /// </summary>
    static MaterialDesc Desc(params (Material Material, int Type)[] items)
    {
        var desc = new MaterialDesc();
        foreach (var (m, t) in items) desc.mMaterialList.Add(new MaterialItem { material = m, type = t });
        desc.mMaterialList.Add(null);
        desc.mShaderExchangeList = null;
        return desc;
    }

    static Texture2D Tex(string name) => new(2, 2) { Name = name };

    [Fact]
    public void Copies_carry_the_registered_name_and_the_models_main_texture_and_go_back_into_their_pool()
    {
        var skin = Tex("skin");
        var model = new Material(Shader.Unlit) { MainTexture = skin };

        var copy = _manager.CreateMaterial("frozen", model, out int type);

        Assert.NotNull(copy);
        Assert.NotSame(_frozen, copy);
        Assert.Equal(("frozen", 2), (copy!.Name, type));
        Assert.Same(skin, copy.MainTexture);
        // Only the copy gets the texture; the registered material stays unchanged for later
        // copies.
        Assert.Null(_frozen.MainTexture);

        _manager.FreeMaterial(copy);
        // Freeing drops the texture, so an idle copy neither holds on to the model's skin nor
        // shows it on the next model.
        Assert.Null(copy.MainTexture);
        Assert.Same(copy, _manager.CreateMaterial("frozen", null, out _));

        var other = Tex("other");
        var glow = _manager.CreateMaterialWithMainTex("glow", other);
        Assert.Same(other, glow!.GetTexture(MaterialManager.MainTexKey));
        // Taking the texture from a model skips a shader without the property, whereas
        // CreateMaterialWithMainTex above sets it regardless.
        var withoutMainTex = _manager.CreateMaterial("glow", model, out type);
        Assert.Equal(3, type);
        Assert.Null(withoutMainTex!.GetTexture(MaterialManager.MainTexKey));
    }

    [Fact]
    public void Names_that_are_not_registered_give_nothing_and_their_materials_are_destroyed_when_freed()
    {
        Assert.Null(_manager.CreateMaterial("nothing", null, out int type));
        // The out type is 0 for an unknown name, which is also the type of "dissolve". Tell them
        // apart by the null result, or by the -1 from GetMaterialType.
        Assert.Equal(0, type);
        Assert.Null(_manager.CreateMaterialWithMainTex("nothing", null));
        Assert.Equal(-1, _manager.GetMaterialType("nothing"));
        Assert.Null(_manager.GetMaterialShader("nothing"));
        Assert.Same(Shader.Unlit, _manager.GetMaterialShader("frozen"));

        var stray = new Material(Shader.Unlit) { Name = "stray" };
        _manager.FreeMaterial(stray);
        _rig.Step();
        Assert.False(stray.IsAlive);
    }

    [Fact]
    public void Registering_again_keeps_the_first_registration()
    {
        // Same name but another shader and type, so both lookups below show which registration was
        // kept.
        var impostor = new Material(Shader.Lit) { Name = "frozen" };
        _manager.RegisterMaterialDesc(Desc((impostor, 0)));
        _manager.RegisterMaterialDesc(Desc((_frozen, 2)));
        _manager.RegisterMaterialDesc(null);

        Assert.Equal(2, _manager.GetMaterialType("frozen"));
        Assert.Same(Shader.Unlit, _manager.GetMaterialShader("frozen"));
        // The four names from the constructor; the three later calls added none.
        Assert.Equal(4, _manager.mMaterialItemMap.Count);
    }

    [Fact]
    public void A_copy_freed_twice_is_pooled_once_and_the_registered_material_itself_is_never_freed()
    {
        var copy = _manager.CreateMaterial("frozen", null, out _)!;
        _manager.FreeMaterial(copy);
        _manager.FreeMaterial(copy);
        // Two requests follow the double free. Had the copy been pooled twice, both would get the
        // same object and two models would share one material.
        var first = _manager.CreateMaterial("frozen", null, out _);
        var second = _manager.CreateMaterial("frozen", null, out _);
        Assert.Same(copy, first);
        Assert.NotSame(first, second);

        _manager.FreeMaterial(_frozen);
        _rig.Step();
        Assert.True(_frozen.IsAlive);
        Assert.Contains(_rig.Log.Messages, m => m.Contains("'frozen'") && m.Contains("not freed"));
        // The refused material must not have slipped into the pool either, or it would be handed
        // out as a copy.
        Assert.NotSame(_frozen, _manager.CreateMaterial("frozen", null, out _));
    }

    [Fact]
    public void Clear_destroys_idle_copies_and_copies_given_back_afterwards()
    {
        var idle = _manager.CreateMaterial("frozen", null, out _)!;
        var inUse = _manager.CreateMaterial("frozen", null, out _)!;
        _manager.FreeMaterial(idle);

        _manager.Clear();
        // Clear has forgotten the name, so this copy has no pool to return to and is destroyed
        // like any unregistered material.
        _manager.FreeMaterial(inUse);
        _rig.Step();

        Assert.False(idle.IsAlive);
        Assert.False(inUse.IsAlive);
        // Clear drops the registration but leaves the registered material itself alive.
        Assert.True(_frozen.IsAlive);
        Assert.Equal(-1, _manager.GetMaterialType("frozen"));
    }
}
