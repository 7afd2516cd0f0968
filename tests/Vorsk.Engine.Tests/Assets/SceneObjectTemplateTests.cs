/*
 * Checks the way from a JSON description of an object tree, packed into a bundle file, to live
 * scene objects. The tests write a bundle with BundleWriter, load it through AssetBundle and ask
 * for the asset by name, passing each asynchronous request to Wait before its result is read.
 * LoadHero and AssertHero share one fixture, so the numbers in AssertHero have to match
 * TestTypes.HeroTemplate. Beyond instantiating, the tests cover copying live objects, writing them
 * back to JSON, typed data assets and refused input.
 */
using Vorsk.Engine.Core;
using System.Numerics;
using System.Text;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;

namespace Vorsk.Engine.Tests.Assets;

/// <summary>
/// Classes in the same named xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneObjectTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own engine and Dispose releases it.
    /// </summary>
    readonly AssetTestEngine _t = new();

    /// <summary>
    /// Runs before each test case, so the same types are registered repeatedly. Loading depends on
    /// it, because the JSON names its component types by string.
    /// </summary>
    public SceneObjectTemplateTests() => TestTypes.Register();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Writes the template and the text asset it refers to into one bundle file, then loads the
    /// template back. The bundle is handed out too, since callers need it to fetch the notes or to
    /// unload it.
    /// </summary>
    SceneObjectTemplate LoadHero(out AssetBundle bundle)
    {
        var writer = new BundleWriter();
        writer.Add("prefabs/hero.prefab.json", AssetFileKinds.SceneObjectTemplate, Encoding.UTF8.GetBytes(TestTypes.HeroTemplate));
        writer.AddText("text/notes.txt", "remember");
        string file = _t.PathOf("hero.ab");
        writer.WriteToFile(file);
        bundle = _t.Wait(AssetBundle.LoadFromFileAsync(file)).AssetBundle!;
        // The asset is found by its bare name: folder and the whole ".prefab.json" ending are left
        // out.
        return (SceneObjectTemplate)_t.Wait(bundle.LoadAssetAsync("hero")).Asset!;
    }

    /// <summary>
    /// Expects every value of HeroTemplate. The label is a parameter because the copy test changes
    /// it at run time, and notes must be the very text asset from the bundle the template was
    /// loaded from.
    /// </summary>
    static void AssertHero(SceneObject hero, TextAsset notes, string label = "spin")
    {
        Assert.Equal(5, hero.Layer);
        Assert.Equal("Player", hero.Tag);
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        Assert.Equal(90f, hero.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), hero.Transform.LocalScale);
        var spinner = hero.GetComponent<Spinner>()!;
        Assert.Equal(4.5f, spinner.Speed);
        Assert.Equal(4.5f, spinner.SpeedAtAwake); // data was in place when it woke
        Assert.Equal(3, spinner.Count);
        Assert.Equal(label, spinner.Label);
        Assert.True(spinner.Loud);
        Assert.Equal(Mood.Angry, spinner.Mood);
        Assert.Equal(Vector3.UnitX, spinner.Axis);
        Assert.Equal(Quaternion.Identity, spinner.Tilt);
        Assert.Equal([1, 2, 3], spinner.Steps);
        Assert.Equal(7, spinner.Stats.Strength);
        Assert.Equal(["a", "b"], spinner.Stats.Tags);
        // The 9 travels through the private field marked SerializeField; the property only reads
        // it.
        Assert.Equal(9f, spinner.Hidden);
        Assert.Same(notes, spinner.Script);
        var weapon = hero.Transform.Find("Weapon")!.SceneObject;
        Assert.False(weapon.ActiveSelf);
        // Target, TargetMarker and Pivot all name node 2 in the JSON. They must resolve to the
        // Weapon of this very instance, even though that object is inactive.
        Assert.Same(weapon, spinner.Target);
        Assert.Same(weapon.GetComponent<Marker>(), spinner.TargetMarker);
        Assert.Same(weapon.Transform, spinner.Pivot);
        Assert.Equal("sharp", weapon.GetComponent<Marker>()!.Note);
    }

    /// <summary>
    /// Changes an array and a nested object in one instance and reads them in the other. If the
    /// instances shared Steps or Stats, b would show 100 or 1.
    /// </summary>
    [Fact]
    public void Instances_of_a_template_are_independent_live_copies()
    {
        var template = LoadHero(out var bundle);
        var notes = (TextAsset)_t.Wait(bundle.LoadAssetAsync("notes")).Asset!;
        // The hero lists a component type nobody registered. That gives a warning, and the rest of
        // the template still loads.
        Assert.Contains(_t.Warnings, w => w.Contains("NotRegisteredAnywhere"));

        var parent = new SceneObject("Parent");
        var a = template.Instantiate(parent.Transform);
        var b = template.Instantiate();

        // The name is built from the asset name "hero", not from the "Hero" written in the JSON.
        Assert.Equal("hero(Clone)", a.Name);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Null(b.Transform.Parent);
        AssertHero(a, notes);
        AssertHero(b, notes);
        a.GetComponent<Spinner>()!.Steps[0] = 100;
        a.GetComponent<Spinner>()!.Stats.Strength = 1;
        Assert.Equal(1, b.GetComponent<Spinner>()!.Steps[0]);
        Assert.Equal(7, b.GetComponent<Spinner>()!.Stats.Strength);
        Assert.NotSame(a.Transform.Find("Weapon"), b.Transform.Find("Weapon"));

        // A template stays usable after its bundle was unloaded without its objects.
        bundle.Unload(false);
        AssertHero(template.Instantiate(), notes);
    }

    /// <summary>
    /// Covers three kinds of reference in a copy: those inside the hierarchy are redirected to the
    /// copy's own objects, assets stay shared, and objects outside are kept as they are.
    /// </summary>
    [Fact]
    public void A_copy_of_a_live_hierarchy_points_inside_itself_and_shares_assets()
    {
        var template = LoadHero(out var bundle);
        var notes = (TextAsset)_t.Wait(bundle.LoadAssetAsync("notes")).Asset!;
        var original = template.Instantiate();
        var outside = new SceneObject("Outside");
        var spinner = original.GetComponent<Spinner>()!;
        // Set after instantiation, so the copy passes only if it reads the live component and not
        // the template.
        spinner.Label = "changed at run time";

        var copy = SceneObjectCopier.Copy(original);

        AssertHero(copy, notes, "changed at run time");
        var copied = copy.GetComponent<Spinner>()!;
        Assert.NotSame(spinner.Target, copied.Target);
        Assert.Same(copy.Transform.Find("Weapon")!.SceneObject, copied.Target);
        Assert.NotSame(spinner.Stats, copied.Stats);
        Assert.Same(spinner.Script, copied.Script);

        // The outside object has no counterpart in the copy, so the reference has to keep pointing
        // at the object itself.
        spinner.Target = outside;
        Assert.Same(outside, SceneObjectCopier.Copy(original).GetComponent<Spinner>()!.Target);
    }

    /// <summary>
    /// Round trip from live object to JSON, bundle and a second live object. The second bundle
    /// carries its own notes asset, so the written reference must resolve there by name, giving
    /// notes2 and not the first bundle's object.
    /// </summary>
    [Fact]
    public void Live_objects_written_as_template_json_read_back_the_same()
    {
        var template = LoadHero(out var bundle);
        var notes = (TextAsset)_t.Wait(bundle.LoadAssetAsync("notes")).Asset!;
        var hero = template.Instantiate();
        string json = SceneObjectSerializer.ToTemplateJson(hero);

        var writer = new BundleWriter();
        writer.Add("again.prefab.json", AssetFileKinds.SceneObjectTemplate, Encoding.UTF8.GetBytes(json));
        writer.AddText("notes.txt", "remember");
        writer.WriteToFile(_t.PathOf("again.ab"));
        var again = _t.Wait(AssetBundle.LoadFromFileAsync(_t.PathOf("again.ab"))).AssetBundle!;
        var reread = (SceneObjectTemplate)_t.Wait(again.LoadAssetAsync("again")).Asset!;
        var notes2 = (TextAsset)_t.Wait(again.LoadAssetAsync("notes")).Asset!;

        var rebuilt = reread.Instantiate();
        // The name again follows the bundle entry, so neither "Hero" nor "hero(Clone)" survives
        // the trip.
        Assert.Equal("again(Clone)", rebuilt.Name);
        AssertHero(rebuilt, notes2);
        Assert.NotSame(notes, notes2);
    }

    [Fact]
    public void Data_assets_of_registered_types_load_with_their_references()
    {
        var writer = new BundleWriter();
        writer.Add("hero.prefab.json", AssetFileKinds.SceneObjectTemplate, Encoding.UTF8.GetBytes(TestTypes.HeroTemplate));
        writer.AddText("notes.txt", "remember");
        // The entry's kind is the registered type name. The two references use different
        // spellings, "hero" without its ending and "notes.txt" with it, and both have to resolve.
        writer.Add("hero_desc.asset.json", "Descriptor",
            """{"type":"Descriptor","data":{"Title":"Hero","Scale":1.5,"Model":{"$asset":"hero"},"Notes":{"$asset":"notes.txt"}}}"""u8);
        // The entry is filed as Descriptor while its JSON names another type. Loading it must give
        // no asset and an error that mentions the type in the JSON.
        writer.Add("wrong.asset.json", "Descriptor", """{"type":"SomethingElse","data":{}}"""u8);
        writer.WriteToFile(_t.PathOf("desc.ab"));
        var bundle = _t.Wait(AssetBundle.LoadFromFileAsync(_t.PathOf("desc.ab"))).AssetBundle!;

        var desc = (Descriptor)_t.Wait(bundle.LoadAssetAsync<Descriptor>("hero_desc")).Asset!;

        Assert.Equal("hero_desc", desc.Name);
        Assert.Equal("Hero", desc.Title);
        Assert.Equal(1.5f, desc.Scale);
        // Loading the model directly must return the same object the descriptor already refers to,
        // so one asset is not built twice.
        Assert.Same(_t.Wait(bundle.LoadAssetAsync("hero")).Asset, desc.Model);
        Assert.Equal("remember", desc.Notes!.Text);
        Assert.Null(_t.Wait(bundle.LoadAssetAsync("wrong")).Asset);
        Assert.Contains(_t.Errors, e => e.Contains("SomethingElse"));
    }

    /// <summary>
    /// The cases are a layer of 40, children given as an object, a root that is an array, a
    /// component without a type, and JSON cut off after a colon. Where the second argument is
    /// empty, Contains accepts any message, so only the file name is checked.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"x","layer":40}""", "layer")]
    [InlineData("""{"name":"x","children":{}}""", "")]
    [InlineData("""[1,2]""", "")]
    [InlineData("""{"name":"x","components":[{"data":{}}]}""", "type")]
    [InlineData("""{"name":""", "")]
    public void Malformed_templates_fail_with_an_error(string json, string mentioned)
    {
        var writer = new BundleWriter();
        writer.Add("bad.prefab.json", AssetFileKinds.SceneObjectTemplate, Encoding.UTF8.GetBytes(json));
        writer.WriteToFile(_t.PathOf("bad.ab"));
        // The bundle itself opens normally; the bad JSON shows only when the asset is requested.
        var bundle = _t.Wait(AssetBundle.LoadFromFileAsync(_t.PathOf("bad.ab"))).AssetBundle!;
        Assert.Null(_t.Wait(bundle.LoadAssetAsync("bad")).Asset);
        Assert.Contains(_t.Errors, e => e.Contains("bad.prefab.json") && e.Contains(mentioned));
    }

    /// <summary>
    /// The JSON is well formed, so depth is the only ground for refusal. Each level adds an object
    /// and an array, so 200 nodes make 400 levels of JSON nesting.
    /// </summary>
    [Fact]
    public void Deeply_nested_hierarchies_are_refused_not_overflowed()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 200; i++) sb.Append("{\"name\":\"n\",\"children\":[");
        for (int i = 0; i < 200; i++) sb.Append("]}");
        var writer = new BundleWriter();
        writer.Add("deep.prefab.json", AssetFileKinds.SceneObjectTemplate, Encoding.UTF8.GetBytes(sb.ToString()));
        writer.WriteToFile(_t.PathOf("deep.ab"));
        var bundle = _t.Wait(AssetBundle.LoadFromFileAsync(_t.PathOf("deep.ab"))).AssetBundle!;
        Assert.Null(_t.Wait(bundle.LoadAssetAsync("deep")).Asset);
        // One failure has to produce one error, not one for each level that is unwound.
        Assert.Single(_t.Errors);
    }
}
