/*
 * Covers how materials and shaders store, inherit and share their values: property ids, shader
 * defaults, copies, render queues, globals, keywords and the level-of-detail limit. A material
 * reads its own value first and falls back to the default its shader declares. Shader globals are
 * static and shared by the whole process, so they are reset after each test and the class runs in
 * the same collection as the other rendering tests. Two tests use a scene, one for the copy a
 * renderer makes and one for what is really drawn.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Tests.Rendering;

[Collection("Rendering")]
public class MaterialAndShaderTests : IDisposable
{
    /// <summary>
    /// Without this a lowered GlobalMaximumLOD or an enabled keyword would leak into later tests
    /// and change what they draw.
    /// </summary>
    public void Dispose() => Shader.ResetGlobals();

    [Fact]
    public void Property_ids_are_stable_per_name_and_map_back_to_it()
    {
        int a = Shader.PropertyToID("_TestTint");
        Assert.Equal(a, Shader.PropertyToID("_TestTint"));
        // Names are case-sensitive, so a different spelling gets an id of its own.
        Assert.NotEqual(a, Shader.PropertyToID("_testtint"));
        Assert.Equal("_TestTint", Shader.IDToPropertyName(a));
        Assert.Null(Shader.IDToPropertyName(-5));
    }

    [Fact]
    public void Unset_properties_read_the_shader_default_and_set_ones_read_back_by_name_or_id()
    {
        var material = new Material(Shader.Lit);
        // Nothing has been set yet, so white comes from the shader's declared default.
        Assert.Equal(Color.White, material.Color);
        Assert.True(material.HasProperty("_MainTex"));
        Assert.False(material.HasProperty("_Glow"));

        // The shader does not declare this property, yet setting it is accepted and makes
        // HasProperty true from then on.
        material.SetFloat("_Glow", 0.75f);
        material.SetInt(Shader.PropertyToID("_Steps"), 3);
        material.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        material.SetColor("_Color", Color.Red);
        var texture = new Texture2D(2, 2);
        material.SetTexture("_MainTex", texture);
        material.SetTextureScale("_MainTex", new Vector2(2, 3));
        material.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));

        Assert.True(material.HasProperty("_Glow"));
        Assert.Equal(0.75f, material.GetFloat(Shader.PropertyToID("_Glow")));
        Assert.Equal(3, material.GetInt("_Steps"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Wind"));
        Assert.Equal(Color.Red, material.Color);
        Assert.Same(texture, material.MainTexture);
        // Scale and offset are packed into one vector, scale in X and Y, offset in Z and W.
        Assert.Equal(new Vector4(2, 3, 0.5f, 0.25f), material.GetTextureScaleOffset(Shader.PropertyToID("_MainTex")));
    }

    [Fact]
    public void A_copy_has_the_same_values_and_then_goes_its_own_way()
    {
        var original = new Material(Shader.Unlit) { Name = "Rock", RenderQueue = 2450 };
        original.SetFloat("_Glow", 1);
        original.EnableKeyword("WET");
        var copy = new Material(original);

        Assert.Equal("Rock", copy.Name);
        Assert.Same(original.Shader, copy.Shader);
        Assert.Equal(2450, copy.RenderQueue);
        Assert.Equal(1f, copy.GetFloat("_Glow"));
        Assert.True(copy.IsKeywordEnabled("WET"));

        // Changing the copy must leave the original as it was, which fails if the two share a
        // value table or keyword set.
        copy.SetFloat("_Glow", 5);
        copy.DisableKeyword("WET");
        Assert.Equal(1f, original.GetFloat("_Glow"));
        Assert.True(original.IsKeywordEnabled("WET"));
    }

    [Fact]
    public void Render_queue_follows_the_shader_until_set()
    {
        var material = new Material(Shader.Unlit);
        Assert.Equal(Shader.GeometryQueue, material.RenderQueue);
        material.RenderQueue = 3100;
        Assert.Equal(3100, material.RenderQueue);
        // -1 drops the material's own queue, so it follows the shader again.
        material.RenderQueue = -1;
        Assert.Equal(Shader.GeometryQueue, material.RenderQueue);
    }

    [Fact]
    public void Renderer_material_is_copied_once_and_shared_material_is_left_alone()
    {
        using var scene = new RenderTestScene();
        var shared = new Material(Shader.Unlit);
        var a = scene.AddCube("A", Vector3.Zero, material: shared);
        var b = scene.AddCube("B", Vector3.One, material: shared);

        // Reading Material makes a private copy on first use and puts it in place of the shared
        // one for this renderer. Later reads return that copy, and SharedMaterial on "A" now gives
        // it too, while "B" still holds the common material.
        var own = a.Material!;
        own.Color = Color.Blue;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        // The blue went to the copy; a change here would recolour every object using the shared
        // material.
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void Globals_keywords_and_lod()
    {
        Shader.SetGlobalFloat("_Wetness", 0.5f);
        Shader.SetGlobalColor("_Sky", Color.Cyan);
        Shader.SetGlobalMatrix("_Shadow", Matrix4x4.CreateScale(2));
        var lightMap = new Texture2D(4, 4);
        Shader.SetGlobalTexture("_LightMap", lightMap);
        Shader.EnableKeyword("FOG_ON");

        Assert.Equal(0.5f, Shader.GetGlobalFloat(Shader.PropertyToID("_Wetness")));
        // A colour is stored as a vector, so a global set as one can be read as the other.
        Assert.Equal((Vector4)Color.Cyan, Shader.GetGlobalVector("_Sky"));
        Assert.Equal(Matrix4x4.CreateScale(2), Shader.GetGlobalMatrix("_Shadow"));
        Assert.Same(lightMap, Shader.GetGlobalTexture("_LightMap"));
        Assert.True(Shader.IsKeywordEnabled("FOG_ON"));
        Shader.DisableKeyword("FOG_ON");
        Assert.False(Shader.IsKeywordEnabled("FOG_ON"));

        Assert.True(Shader.Lit.IsWithinLod);
        // A shader is within the limit while its own level does not exceed the maximum; 150 falls
        // between the two built-in shaders, so Lit drops out and Unlit stays.
        Shader.GlobalMaximumLOD = 150;
        Assert.False(Shader.Lit.IsWithinLod);
        Assert.True(Shader.Unlit.IsWithinLod);
    }

    [Fact]
    public void Shaders_beyond_the_lod_limit_are_not_drawn()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        scene.AddCube("Lit", Vector3.Zero, material: new Material(Shader.Lit));
        var unlit = scene.AddCube("Unlit", Vector3.One, material: new Material(Shader.Unlit));
        // Unlit still passes at 100, so the cube with Lit must be missing from the recorded
        // meshes.
        Shader.GlobalMaximumLOD = 100;

        scene.Step();

        Assert.Equal(new Renderer[] { unlit }, scene.Backend.Meshes.Select(m => m.Renderer!).ToArray());
    }

    [Fact]
    public void Find_returns_built_ins_and_registered_shaders_by_name()
    {
        Assert.Equal(BuiltinShaders.LitName, Shader.Find("Vorsk/Lit")!.Name);
        Assert.Null(Shader.Find("No/Such"));
        // A float property's default is held in the X component of the vector, hence the 2 read
        // back below.
        var custom = new Shader("Test/Custom", "v", "f", [new ShaderProperty("_Speed", ShaderPropertyType.Float, new Vector4(2, 0, 0, 0))]);
        Shader.Register(custom);
        Assert.Same(custom, Shader.Find("Test/Custom"));
        Assert.Equal(2f, new Material(custom).GetFloat("_Speed"));
        // Destroying a shader also takes it out of the name lookup, so Find cannot return a dead
        // object.
        EngineObject.DestroyImmediate(custom);
        Assert.Null(Shader.Find("Test/Custom"));
    }

    [Fact]
    public void Keyword_variants_define_the_enabled_keywords_after_the_version_line()
    {
        // GLSL wants #version ahead of other code, so the defines must go after that line and not
        // at the start of the source.
        var shader = new Shader("Test/Variants", "#version 330\nvoid main() {}\n", "#version 330\nvoid main() {}\n") { Keywords = ["RED", "WET"] };
        var material = new Material(shader);
        Assert.Equal(0, shader.KeywordMask(material));
        material.EnableKeyword("WET");
        Shader.EnableKeyword("RED");
        // A keyword the shader does not declare has no bit and must not change the mask.
        material.EnableKeyword("NOT_DECLARED");

        int mask = shader.KeywordMask(material);

        // RED and WET take one bit each, so both together give 1 + 2 = 3. It makes no difference
        // that one was enabled on the material and the other globally.
        Assert.Equal(3, mask);
        Assert.Equal("#version 330\n#define RED\n#define WET\nvoid main() {}\n", shader.WithDefines(shader.VertexSource, mask));
        // An empty mask returns the same string instance, with no copy made.
        Assert.Same(shader.FragmentSource, shader.WithDefines(shader.FragmentSource, 0));
    }
}
