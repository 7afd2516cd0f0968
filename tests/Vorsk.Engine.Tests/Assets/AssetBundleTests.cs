/*
 * Tests asset bundles from end to end: each test describes its contents to a BundleWriter, writes
 * a real file, opens it and loads assets by name. WriteAndOpen does the first steps, and _t
 * supplies the engine, the file paths, the captured errors and Wait, which sees an asynchronous
 * request through to its end. The tests cover name lookup, sharing of loaded objects, the frame in
 * which results arrive, unloading and failed loads. Failures are expected as null results or
 * logged errors rather than exceptions.
 */
using Vorsk.Engine.Core;
using System.Collections;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;

namespace Vorsk.Engine.Tests.Assets;

/// <summary>
/// Opened bundles are kept in a list reached through a static method, so these tests must not
/// overlap with others that open bundles. xUnit runs the classes of one collection one after
/// another.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AssetBundleTests : IDisposable
{
    readonly AssetTestEngine _t = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the test engine already exists when
    /// the types are registered.
    /// </summary>
    public AssetBundleTests() => TestTypes.Register();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Returns once the bundle is open. The name becomes the file's path, so a test that holds two
    /// bundles open must give them different names.
    /// </summary>
    AssetBundle WriteAndOpen(Action<BundleWriter> fill, string name = "test.ab")
    {
        var writer = new BundleWriter();
        fill(writer);
        string file = _t.PathOf(name);
        writer.WriteToFile(file);
        return _t.Wait(AssetBundle.LoadFromFileAsync(file)).AssetBundle!;
    }

    /// <summary>
    /// The same asset has to be found by full path, by path without extension, by file name and by
    /// bare name, in any case.
    /// </summary>
    [Theory]
    [InlineData("ui/main/icon.txt")]
    [InlineData("UI/Main/ICON.TXT")]
    [InlineData("ui/main/icon")]
    [InlineData("icon.txt")]
    [InlineData("Icon")]
    public void Assets_are_found_by_path_or_name_ignoring_case(string name)
    {
        var bundle = WriteAndOpen(w => w.AddText("ui/main/icon.txt", "I"));
        Assert.True(bundle.Contains(name));
        var asset = _t.Wait(bundle.LoadAssetAsync(name)).Asset;
        // The asset's own name has neither folder nor extension, however it was asked for.
        Assert.Equal("icon", asset!.Name);
    }

    [Fact]
    public void Loading_again_gives_the_same_object_and_type_filters_choose_among_same_names()
    {
        var bundle = WriteAndOpen(w =>
        {
            w.AddText("a/hero.txt", "text");
            w.Add("b/hero.prefab.json", AssetFileKinds.SceneObjectTemplate, """{"name":"Hero"}"""u8);
        });
        // Both entries answer to "hero", since .prefab.json is dropped as a whole. Without a type
        // the text asset is returned; asking for SceneObjectTemplate passes over it to the second
        // entry.
        var first = _t.Wait(bundle.LoadAssetAsync("hero")).Asset;
        Assert.IsType<TextAsset>(first);
        Assert.Same(first, _t.Wait(bundle.LoadAssetAsync("a/hero.txt")).Asset);
        Assert.IsType<SceneObjectTemplate>(_t.Wait(bundle.LoadAssetAsync<SceneObjectTemplate>("hero")).Asset);
        // The name exists here but with no asset of this type, which gives null just like an
        // unknown name.
        Assert.Null(_t.Wait(bundle.LoadAssetAsync<Descriptor>("hero")).Asset);
        Assert.Null(_t.Wait(bundle.LoadAssetAsync("missing")).Asset);
        Assert.False(bundle.Contains("missing"));
    }

    [Fact]
    public void Load_all_gives_every_asset_but_scenes()
    {
        var bundle = WriteAndOpen(w =>
        {
            w.AddText("one.txt", "1");
            w.AddText("two.txt", "2");
            w.AddScene("s.scene.json", """{"roots":[]}"""u8);
        });
        var request = _t.Wait(bundle.LoadAllAssetsAsync());
        // The comparison is ordered, so the assets must also come back in this sequence.
        Assert.Equal(["one", "two"], request.AllAssets.Select(a => a.Name));
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Results_arrive_on_the_main_thread_during_a_frame_and_resume_waiting_routines()
    {
        var bundle = WriteAndOpen(w => w.AddText("x.txt", "x"));
        int? completedOn = null;
        var request = bundle.LoadAssetAsync("x");
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        EngineObject? seenByRoutine = null;
        IEnumerator Routine()
        {
            yield return request;
            seenByRoutine = request.Asset;
        }
        _t.Engine.Routines.Start(Routine());
        _t.Wait(request);
        // The routine waits on the same request, so one more frame gives it the chance to resume
        // and record the asset before the checks.
        _t.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Same(request.Asset, seenByRoutine);
    }

    [Fact]
    public void Unload_with_objects_destroys_what_was_loaded_and_without_keeps_it()
    {
        var kept = WriteAndOpen(w => w.AddText("k.txt", "k"), "kept.ab");
        var dropped = WriteAndOpen(w => w.AddText("d.txt", "d"), "dropped.ab");
        var keptAsset = _t.Wait(kept.LoadAssetAsync("k")).Asset!;
        var droppedAsset = _t.Wait(dropped.LoadAssetAsync("d")).Asset!;
        Assert.Contains(kept, AssetBundle.GetAllLoadedAssetBundles());

        // The flag decides what happens to objects already loaded: false leaves them alive, true
        // destroys them. Either way the bundle leaves the list of loaded ones.
        kept.Unload(false);
        dropped.Unload(true);

        Assert.True(keptAsset.IsAlive);
        Assert.False(droppedAsset.IsAlive);
        Assert.DoesNotContain(kept, AssetBundle.GetAllLoadedAssetBundles());
        Assert.DoesNotContain(dropped, AssetBundle.GetAllLoadedAssetBundles());
        // Loading from an unloaded bundle still gives a request that finishes, with a null asset.
        Assert.Null(_t.Wait(dropped.LoadAssetAsync("d")).Asset);
    }

    [Fact]
    public void Concurrent_loads_of_one_asset_share_one_object_and_unloading_midway_fails_them_quietly()
    {
        var bundle = WriteAndOpen(w =>
        {
            // The template refers to the other asset by name through $asset, so loading it also
            // loads "big".
            w.Add("shared.prefab.json", AssetFileKinds.SceneObjectTemplate, """{"name":"S","components":[{"type":"Spinner","data":{"Script":{"$asset":"big"}}}]}"""u8);
            w.AddText("big.txt", new string('x', 1 << 20));
        });
        // ToList starts all 16 requests before the first Wait, so they overlap. Even ones ask for
        // the template and odd ones for everything, and all must end up with the same objects.
        var requests = Enumerable.Range(0, 16).Select(i => i % 2 == 0 ? bundle.LoadAssetAsync("shared") : bundle.LoadAllAssetsAsync()).ToList();
        foreach (var r in requests) _t.Wait(r);
        var template = requests[0].Asset;
        Assert.All(requests.Where((_, i) => i % 2 == 0), r => Assert.Same(template, r.Asset));
        Assert.All(requests.Where((_, i) => i % 2 == 1), r => Assert.Contains(template!, r.AllAssets));
        var big = requests[1].AllAssets.Single(a => a.Name == "big");
        // The object reached through the template's reference must be the one that the load-all
        // requests returned, not a second copy.
        Assert.Same(big, ((SceneObjectTemplate)template!).ReferencedAssets.Single());

        var other = WriteAndOpen(w => { for (int i = 0; i < 64; i++) w.AddText($"t{i}.txt", new string((char)('a' + i % 26), 100_000)); }, "other.ab");
        var inFlight = other.LoadAllAssetsAsync();
        // Unloads right after the request starts. The request must still finish, any asset it
        // lists must be destroyed, and nothing may be logged as an error.
        other.Unload(true);
        _t.Wait(inFlight);
        Assert.All(inFlight.AllAssets, a => Assert.False(a.IsAlive));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Unknown_asset_types_and_reference_cycles_fail_with_errors()
    {
        var bundle = WriteAndOpen(w =>
        {
            w.Add("odd.bin", "NoSuchKind", [1, 2, 3]);
            w.Add("a.prefab.json", AssetFileKinds.SceneObjectTemplate, """{"name":"A","components":[{"type":"Spinner","data":{"Script":{"$asset":"b"}}}]}"""u8);
            w.Add("b.prefab.json", AssetFileKinds.SceneObjectTemplate, """{"name":"B","components":[{"type":"Spinner","data":{"Script":{"$asset":"a"}}}]}"""u8);
        });
        Assert.Null(_t.Wait(bundle.LoadAssetAsync("odd")).Asset);
        Assert.Contains(_t.Errors, e => e.Contains("NoSuchKind"));
        // Clears the unknown-kind error, so that the last check sees only what loading the cycle
        // logs.
        _t.ClearLog();
        // "a" refers to "b" and "b" back to "a". The asset asked for still loads, and the cycle is
        // reported as an error instead of recursing without end.
        Assert.NotNull(_t.Wait(bundle.LoadAssetAsync("a")).Asset);
        Assert.Contains(_t.Errors, e => e.Contains("circular"));
    }
}
