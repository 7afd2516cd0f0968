/*
 * Checks that each rendering, audio and font kind survives the trip from encoded bytes through a
 * bundle, or a loose resource file, to a live object. Checker and Quad build the source objects,
 * Open writes a BundleWriter to disk and loads it, and Load fetches one asset by short name while
 * the engine is stepped. References between assets must resolve to the same object that a direct
 * load returns. Later tests follow those shared objects through unloading, instancing and copying.
 * Undecodable entries give a null asset, and the bundle still opens.
 */
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;
using System.Text;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;

namespace Vorsk.Engine.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class RenderingAssetTests : IDisposable
{
    /// <summary>
    /// A fresh engine and temp folder for each test case, so the default file name in Open can be
    /// used by every test.
    /// </summary>
    readonly AssetTestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Red and half-transparent blue alternate, so pixel (0, 0) is red and (1, 0) is blue. The 4 by
    /// 2 size exposes swapped width and height, and the alpha of 0.5 exposes a lost alpha channel.
    /// </summary>
    static Texture2D Checker()
    {
        var texture = new Texture2D(4, 2) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, (x + y) % 2 == 0 ? Color.Red : new Color(0, 0, 1, 0.5f));
        return texture;
    }

    /// <summary>
    /// Four corners shared by two triangles, each in its own submesh. Normals are computed and Uv2
    /// is left unset, so the round trip covers both a filled and an empty optional channel.
    /// </summary>
    static Mesh Quad()
    {
        var mesh = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors32 = [new(1, 2, 3, 4), new(5, 6, 7, 8), new(9, 10, 11, 12), new(13, 14, 15, 16)],
        };
        // The count is set first so that submesh 1 exists when its triangles are assigned.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Goes through a real file instead of memory, so what a test loads has passed through both
    /// writer and reader. A bundle that does not open yields null here.
    /// </summary>
    AssetBundle Open(BundleWriter writer, string name = "render.ab")
    {
        writer.WriteToFile(_t.PathOf(name));
        return _t.Wait(AssetBundle.LoadFromFileAsync(_t.PathOf(name))).AssetBundle!;
    }

    /// <summary>
    /// IsType demands exactly T and fails on null, so a failed load stops the test at this point.
    /// Tests that expect a failure call LoadAssetAsync themselves.
    /// </summary>
    T Load<T>(AssetBundle bundle, string name) where T : EngineObject => Assert.IsType<T>(_t.Wait(bundle.LoadAssetAsync<T>(name)).Asset);

    [Fact]
    public void Textures_load_from_png_and_from_raw_texture_files()
    {
        var source = Checker();
        var writer = new BundleWriter();
        writer.Add("tex/png.png", AssetFileKinds.Texture2D, source.EncodeToPng());
        writer.Add("tex/raw.vtex", AssetFileKinds.Texture2D, TextureFile.Encode(source));
        // FromImage turns PNG bytes into a raw texture file and may return null, for instance on
        // bytes that are no image. The source here is a valid PNG.
        writer.Add("tex/converted.vtex", AssetFileKinds.Texture2D, TextureFile.FromImage(source.EncodeToPng())!);
        writer.Add("tex/junk.png", AssetFileKinds.Texture2D, "not an image"u8);
        var bundle = Open(writer);

        // One source went in by three routes and must come out with equal size and pixels, each
        // texture named after its entry without folder or extension.
        foreach (var name in new[] { "png", "raw", "converted" })
        {
            var texture = Load<Texture2D>(bundle, name);
            Assert.Equal(name, texture.Name);
            Assert.Equal((4, 2), (texture.Width, texture.Height));
            Assert.Equal(source.GetPixels32(), texture.GetPixels32());
        }
        // Filter and wrap modes are checked only on the raw texture file, because the PNG routes
        // start from an image that does not carry them.
        Assert.Equal(FilterMode.Point, Load<Texture2D>(bundle, "raw").FilterMode);
        Assert.Equal(TextureWrapMode.Clamp, Load<Texture2D>(bundle, "raw").WrapMode);
        // The junk bytes did not stop the bundle from opening. They fail only when this asset is
        // decoded, with an error that names the entry.
        Assert.Null(_t.Wait(bundle.LoadAssetAsync("junk")).Asset);
        Assert.Contains(_t.Errors, e => e.Contains("junk.png"));
    }

    [Fact]
    public void Meshes_round_trip_through_the_mesh_file()
    {
        var source = Quad();
        var bundle = Open(new BundleWriter().Add("models/quad.vmesh", AssetFileKinds.Mesh, MeshFile.Encode(source)));

        var mesh = Load<Mesh>(bundle, "quad");

        Assert.Equal(source.Vertices, mesh.Vertices);
        Assert.Equal(source.Normals, mesh.Normals);
        Assert.Equal(source.Uv, mesh.Uv);
        // A channel the source never set comes back empty, not filled with zeros.
        Assert.Empty(mesh.Uv2);
        Assert.Equal(source.Colors32, mesh.Colors32);
        Assert.Equal(2, mesh.SubMeshCount);
        // The second submesh keeps its own indices into the shared vertices: 0, 2, 3.
        Assert.Equal([0, 2, 3], mesh.GetTriangles(1));
        Assert.Equal(source.Bounds, mesh.Bounds);
    }

    [Fact]
    public void Damaged_mesh_files_are_refused()
    {
        var good = MeshFile.Encode(Quad());
        // Cuts at 0, 7, 14 and so on, starting with empty input. Each must raise
        // InvalidDataException, not an index or range error from reading past the end.
        for (int cut = 0; cut < good.Length; cut += 7)
            Assert.Throws<InvalidDataException>(() => MeshFile.Decode(good.AsSpan(0, cut)));
        var badIndex = (byte[])good.Clone();
        // The test counts on the file ending with the triangle indices, so this byte belongs to
        // the last one. With only four vertices, valid indices run from 0 to 3, and 200 must be
        // refused.
        badIndex[^4] = 200;
        Assert.Throws<InvalidDataException>(() => MeshFile.Decode(badIndex));
        var hugeCount = (byte[])good.Clone();
        // A count of 4,294,967,295 must be checked against the bytes that are there before it is
        // used to size an array or is converted to a signed number.
        BitConverter.GetBytes(uint.MaxValue).CopyTo(hugeCount, 4);
        Assert.Throws<InvalidDataException>(() => MeshFile.Decode(hugeCount));
    }

    /// <summary>
    /// Covers three ways a material can name its shader: a built-in name, an $asset reference into
    /// the bundle, and an unknown name.
    /// </summary>
    [Fact]
    public void Materials_resolve_shaders_and_textures_and_set_properties()
    {
        var writer = new BundleWriter();
        writer.Add("tex/icon.vtex", AssetFileKinds.Texture2D, TextureFile.Encode(Checker()));
        writer.Add("shaders/water.shader.json", AssetFileKinds.Shader, Encoding.UTF8.GetBytes("""
            { "name": "Game/Water", "vertex": "void main(){}", "fragment": "void main(){}", "renderQueue": 3000, "blend": true,
              "properties": [ { "name": "_Depth", "type": "Int", "default": 3 }, { "name": "_Tint", "type": "Color", "default": [0, 0, 1, 1] } ] }
            """));
        writer.Add("mats/red.mat.json", AssetFileKinds.Material, Encoding.UTF8.GetBytes("""
            { "shader": "Vorsk/Lit", "renderQueue": 2450, "keywords": ["FOG_ON"],
              "properties": { "_Color": [1, 0, 0, 1], "_Glossiness": 0.25,
                              "_MainTex": { "$asset": "icon", "scale": [2, 2], "offset": [0.5, 0] } } }
            """));
        writer.Add("mats/water.mat.json", AssetFileKinds.Material, Encoding.UTF8.GetBytes("""
            { "shader": { "$asset": "water" }, "properties": { "_Depth": 7, "_Tint": [0, 1, 0, 1] } }
            """));
        // This shader name exists nowhere, neither built in nor in the bundle.
        writer.Add("mats/lost.mat.json", AssetFileKinds.Material, """{ "shader": "No/Such" }"""u8);
        var bundle = Open(writer);

        var red = Load<Material>(bundle, "red");
        Assert.Equal("red", red.Name);
        // A built-in name gives the engine's shared shader object, not a copy, which is why
        // unloading the bundle must spare it.
        Assert.Same(Shader.Lit, red.Shader);
        Assert.Equal(2450, red.RenderQueue);
        Assert.True(red.IsKeywordEnabled("FOG_ON"));
        Assert.Equal(Color.Red, red.GetColor("_Color"));
        Assert.Equal(0.25f, red.GetFloat("_Glossiness"));
        // The $asset reference and the direct load lead to one texture object. Scale and offset
        // belong to the material's slot, not to that texture.
        Assert.Same(Load<Texture2D>(bundle, "icon"), red.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(2, 2), red.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0), red.GetTextureOffset("_MainTex"));

        var water = Load<Material>(bundle, "water");
        Assert.Equal("Game/Water", water.Shader.Name);
        Assert.True(water.Shader.Blend);
        Assert.Equal(3000, water.Shader.RenderQueue);
        // The material's 7 and green replace the shader's defaults of 3 and blue.
        Assert.Equal(7, water.GetInt("_Depth"));
        Assert.Equal(new Color(0, 1, 0, 1), water.GetColor("_Tint"));

        // An unknown shader does not fail the material: it falls back to Unlit and logs a warning
        // with the missing name.
        Assert.Same(Shader.Unlit, Load<Material>(bundle, "lost").Shader);
        Assert.Contains(_t.Warnings, w => w.Contains("No/Such"));

        // Unloading the bundle destroys what it loaded but never a built-in shader.
        bundle.Unload(true);
        Assert.False(red.IsAlive);
        Assert.True(Shader.Lit.IsAlive);
    }

    [Fact]
    public void Shader_files_give_built_in_copies_or_glsl_programs()
    {
        var writer = new BundleWriter();
        writer.Add("s/unlit.shader.json", AssetFileKinds.Shader, """{"builtin":"Vorsk/Unlit"}"""u8);
        writer.Add("s/plain.glsl", AssetFileKinds.Shader, "#vertex\nvoid main(){ gl_Position = vec4(0); }\n#fragment\nvoid main(){}\n"u8);
        writer.Add("s/broken.glsl", AssetFileKinds.Shader, "void main(){}"u8);
        var bundle = Open(writer);

        // A "builtin" shader entry gives a separate object with the built-in's name and source,
        // whereas a material that names the built-in directly gets the shared one.
        var unlit = Load<Shader>(bundle, "unlit");
        Assert.Equal("Vorsk/Unlit", unlit.Name);
        Assert.NotSame(Shader.Unlit, unlit);
        Assert.Equal(Shader.Unlit.FragmentSource, unlit.FragmentSource);
        var plain = Load<Shader>(bundle, "plain");
        // A .glsl file holds no name of its own, so the shader is named after its entry. The
        // #vertex and #fragment markers divide the text into the two sources.
        Assert.Equal("plain", plain.Name);
        Assert.Contains("gl_Position", plain.VertexSource);
        // Without those markers there is nothing to split, so the load gives null.
        Assert.Null(_t.Wait(bundle.LoadAssetAsync("broken")).Asset);
    }

    [Fact]
    public void Audio_clips_load_from_wav_files()
    {
        // Two channels are interleaved, so six values make three frames, and Samples counts
        // frames: 3. Data[1] is therefore the second channel of the first frame, 0.5.
        var samples = new[] { 0f, 0.5f, -0.5f, 0.25f, 0f, -0.25f };
        var wav = Vorsk.Engine.Tests.Audio.WavBuilder.Build(samples, channels: 2, rate: 8000, format: 1, bits: 16);
        var bundle = Open(new BundleWriter().Add("sfx/click.wav", AssetFileKinds.AudioClip, wav).Add("sfx/noise.ogg", AssetFileKinds.AudioClip, new byte[40]));

        var clip = Load<AudioClip>(bundle, "click");

        Assert.Equal("click", clip.Name);
        Assert.Equal((2, 8000, 3), (clip.Channels, clip.Frequency, clip.Samples));
        // 16-bit storage rounds the value, so only three decimals are compared.
        Assert.Equal(0.5f, clip.Data[1], 3);
        Assert.Null(_t.Wait(bundle.LoadAssetAsync("noise")).Asset);
        Assert.Contains(_t.Errors, e => e.Contains("noise.ogg"));
    }

    [Fact]
    public void Fonts_load_from_ttf_bytes()
    {
        // Uses the font embedded in the engine assembly, so the test does not depend on fonts
        // installed on the machine.
        using var stream = typeof(Font).Assembly.GetManifestResourceStream("Vorsk.Engine.Fonts.DejaVuSans.ttf")!;
        var ttf = new MemoryStream();
        stream.CopyTo(ttf);
        var bundle = Open(new BundleWriter()
            .Add("fonts/body.ttf", AssetFileKinds.Font, ttf.ToArray())
            .Add("fonts/fake.ttf", AssetFileKinds.Font, new byte[64]));

        var font = Load<Font>(bundle, "body");

        Assert.Equal("body", font.Name);
        Assert.True(font.HasCharacter('A'));
        Assert.Null(_t.Wait(bundle.LoadAssetAsync("fake")).Asset);
    }

    [Fact]
    public void Templates_with_renderers_share_the_bundle_materials_and_meshes()
    {
        var writer = new BundleWriter();
        writer.Add("quad.vmesh", AssetFileKinds.Mesh, MeshFile.Encode(Quad()));
        writer.Add("red.mat.json", AssetFileKinds.Material, """{"shader":"Vorsk/Unlit","properties":{"_Color":"#FF0000"}}"""u8);
        // The names "quad" and "red" resolve inside the same bundle. The light's colour has three
        // components, and the missing alpha must become 1, as checked below.
        writer.Add("sign.prefab.json", AssetFileKinds.SceneObjectTemplate, """
            { "name": "Sign", "components": [
                { "type": "MeshFilter", "data": { "Mesh": { "$asset": "quad" } } },
                { "type": "MeshRenderer", "data": { "SharedMaterials": [ { "$asset": "red" } ], "CastShadows": false, "SortingOrder": 4 } },
                { "type": "Light", "data": { "Type": "Point", "Color": [1, 0.5, 0], "Range": 3 } } ] }
            """u8);
        var bundle = Open(writer);
        var template = Load<SceneObjectTemplate>(bundle, "sign");

        // Two instances are needed to show that they share the material and mesh instead of each
        // getting a copy.
        var a = template.Instantiate();
        var b = template.Instantiate();

        var renderer = a.GetComponent<MeshRenderer>()!;
        Assert.Same(Load<Material>(bundle, "red"), renderer.SharedMaterial);
        Assert.Same(renderer.SharedMaterial, b.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(Color.Red, renderer.SharedMaterial!.GetColor("_Color"));
        Assert.False(renderer.CastShadows);
        Assert.Equal(4, renderer.SortingOrder);
        Assert.Same(Load<Mesh>(bundle, "quad"), a.GetComponent<MeshFilter>()!.Mesh);
        var light = a.GetComponent<Light>()!;
        Assert.Equal(LightType.Point, light.Type);
        Assert.Equal(new Color(1, 0.5f, 0, 1), light.Color);

        // Copying a live object follows the same rule: the new object refers to the same material.
        var copy = SceneObjectCopier.Copy(a);
        Assert.Same(renderer.SharedMaterial, copy.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Raw_mode_releases_textures_only_when_no_renderer_material_reaches_them()
    {
        string dir = Path.Combine(Resources.RootDirectory, "fx");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "spark.png"), Checker().EncodeToPng());
        // The texture and the material are both called "spark", so the reference carries a $type.
        // The two loads below tell them apart by their type argument.
        File.WriteAllText(Path.Combine(dir, "spark.mat.json"), """{"shader":"Vorsk/Unlit","properties":{"_MainTex":{"$asset":"spark","$type":"Texture2D"}}}""");

        var material = Resources.Load<Material>("fx/spark")!;
        var texture = Resources.Load<Texture2D>("fx/spark")!;
        Assert.Same(texture, material.GetTexture("_MainTex"));
        var holder = new SceneObject("Holder").AddComponent<MeshRenderer>();
        holder.SharedMaterial = material;

        // The scene object's renderer holds the material and the material holds the texture, so
        // the sweep must follow both steps. The local variables do not count as uses, as the
        // second sweep shows.
        _t.Wait(Resources.UnloadUnusedAssets());
        Assert.True(texture.IsAlive);
        Assert.True(material.IsAlive);

        // DestroyImmediate removes the holder before the sweep starts. With the renderer gone,
        // neither asset can be reached and both are destroyed.
        EngineObject.DestroyImmediate(holder.SceneObject);
        _t.Wait(Resources.UnloadUnusedAssets());
        Assert.False(texture.IsAlive);
        Assert.False(material.IsAlive);
    }
}
