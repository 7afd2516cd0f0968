/*
 * Exercises the asset manager on a real engine: the tests write bundles or loose resource files,
 * publish the file list when bundles are used, issue a request and wait on the rig until a
 * condition holds. The shared callback collects id and success pairs in Finished, so results are
 * matched against the id the request returned. Raw mode is fixed when a rig is built, so those
 * tests swap the rig before doing anything else. xUnit creates a new instance per test, so no rig
 * carries over.
 */
using Vorsk.Engine.Core;
using System.Text;
using Vorsk.Engine.Scenes;
using VorskClient;

namespace Vorsk.Client.Tests.Asset;

/// <summary>Scenes, all-assets loads and raw mode, through the asset manager on a real engine.</summary>
public sealed class AssetOperationTests : IDisposable
{
    const string Scene = """{"roots":[{"name":"Ground"}]}""";

    /// <summary>
    /// Not readonly, because UseRawMode replaces it; Manager reads through the field on each access
    /// and so follows the swap.
    /// </summary>
    AssetRig mRig = new();

    public void Dispose() => mRig.Dispose();

    AssetManager Manager => mRig.Manager;

    /// <summary>
    /// Call this before writing resources or issuing requests, since those belong to the rig being
    /// dropped. The old rig is disposed before the new one is built, so two never exist together.
    /// </summary>
    void UseRawMode()
    {
        mRig.Dispose();
        mRig = new AssetRig(rawMode: true);
    }

    /// <summary>
    /// Asks the engine rather than the manager, so null means the engine itself holds no such
    /// scene.
    /// </summary>
    static Scene? LoadedScene(string nameOrPath) => SceneLoader.GetSceneByNameOrPath(nameOrPath);

    void WriteSceneBundle(string name, params string[] scenePaths) =>
        mRig.WriteBundle(name, more: w =>
        {
            foreach (var path in scenePaths) w.AddScene(path, Encoding.UTF8.GetBytes(Scene));
        }, texts: ("notes.txt", "n"));

    /// <summary>
    /// The town path is added first and asked for by name, yet cave is expected: neither insertion
    /// order nor the requested name picks the scene.
    /// </summary>
    [Fact]
    public void ABundleSceneLoadsTheFirstScenePathWhateverNameWasAskedAndUnloadsOnRelease()
    {
        WriteSceneBundle("maps/town.ab", "maps/town/town.scene.json", "maps/cave/cave.scene.json");
        mRig.PublishFileList();

        int id = Manager.LoadSceneAsync("maps/town.ab", "town", false, mRig.Callback);
        mRig.UntilFinished(1);

        Assert.Equal([(id, true)], mRig.Finished);
        Assert.NotNull(LoadedScene("maps/cave/cave.scene.json")); // first in table order
        Assert.Null(LoadedScene("maps/town/town.scene.json"));

        // Taken before the release so that the same object can be watched while the bundle goes
        // away.
        var info = Manager.GetBundleInfo("maps/town.ab");
        Manager.UnLoad(id);
        // Unloading is not immediate; the scene and its bundle are waited for separately.
        mRig.Until(() => LoadedScene("maps/cave/cave.scene.json") is null);
        mRig.Until(() => !info.IsLoaded);
        Assert.Equal(0, info.RefCount);
        Assert.Null(info.GetOperate(LoadSceneOperate.ID));
        Assert.Single(mRig.Finished);
    }

    [Fact]
    public void ASceneReleasedWhileLoadingIsUnloadedAfterItsLoadWithoutACallback()
    {
        WriteSceneBundle("maps/a.ab", "maps/a.scene.json");
        mRig.PublishFileList();

        int id = Manager.LoadSceneAsync("maps/a.ab", "a", false, mRig.Callback);
        // Released before any waiting, so the load is still pending.
        Manager.UnLoad(id);
        var info = Manager.GetBundleInfo("maps/a.ab");
        Assert.Equal(2, info.RefCount); // the scene request and its unload request

        bool seenLoaded = false;
        mRig.Until(() =>
        {
            // Sampled inside the wait because the scene exists only for a while: the release does
            // not cancel the load, it unloads the scene afterwards.
            seenLoaded |= LoadedScene("maps/a.scene.json") is not null;
            // Waiting for the task count to reach zero as well gives a stray callback the chance
            // to appear in Finished.
            return !info.IsLoaded && Manager.GetWaitTaskNum() == 0;
        });
        Assert.True(seenLoaded);
        Assert.Null(LoadedScene("maps/a.scene.json"));
        Assert.Empty(mRig.Finished);
    }

    [Fact]
    public void ASceneRequestOnABundleWithoutScenesFails()
    {
        mRig.WriteBundle("plain.ab", texts: ("a.txt", "a"));
        mRig.PublishFileList();
        int id = Manager.LoadSceneAsync("plain.ab", "a", false, mRig.Callback);
        mRig.UntilFinished(1);
        Assert.Equal([(id, false)], mRig.Finished);
    }

    /// <summary>
    /// The scene is present in the bundle, so the failure comes from reading its JSON, not from a
    /// missing entry as in the test above.
    /// </summary>
    [Fact]
    public void ASceneWhoseDataCannotBeReadFails()
    {
        mRig.WriteBundle("broken.ab", more: w => w.AddScene("broken.scene.json", """{"roots":[{"name":"x","layer":99}]}"""u8));
        mRig.PublishFileList();
        int id = Manager.LoadSceneAsync("broken.ab", "broken", false, mRig.Callback);
        mRig.UntilFinished(1);
        Assert.Equal([(id, false)], mRig.Finished);
    }

    [Fact]
    public void TwoAllAssetsRequestsShareOneOperationAndStoreObjectsByName()
    {
        mRig.WriteBundle("all.ab", texts: [("x/one.txt", "1"), ("x/two.txt", "2")]);
        mRig.PublishFileList();

        Manager.LoadAllAssetAsync("all.ab", false, mRig.Callback);
        var info = Manager.GetBundleInfo("all.ab");
        Manager.LoadAllAssetAsync("all.ab", false, mRig.Callback);
        // Captures the operation as soon as it appears; finding the same instance after both
        // requests finish shows that the second did not replace it.
        mRig.Until(() => info.GetOperate(LoadAllAssetOperate.ID) is not null);
        var op = info.GetOperate(LoadAllAssetOperate.ID);
        mRig.UntilFinished(2);

        Assert.All(mRig.Finished, f => Assert.True(f.Success));
        Assert.Same(op, info.GetOperate(LoadAllAssetOperate.ID));
        // The key is the file name without folder or extension: x/one.txt is found as "one".
        Assert.Equal("1", Manager.GetTextAsset("all.ab", "one")!.Text);
        Assert.Equal("2", Manager.GetTextAsset("all.ab", "two")!.Text);
        Assert.Equal(1f, Manager.GetRequestProgress(mRig.Finished[0].Id));
    }

    /// <summary>
    /// The bundle name ui/main.ab gives the folder ui/main, where the asset name icon matches
    /// icon.txt. No bundle object is created.
    /// </summary>
    [Fact]
    public void RawModeLoadsTheBuiltInResourceUnderTheBundleNameWithoutExtension()
    {
        UseRawMode();
        mRig.WriteResource("ui/main/icon.txt", "raw icon");

        int id = Manager.LoadAssetAsync("ui/main.ab", "icon", false, mRig.Callback);
        mRig.UntilFinished(1);

        Assert.Equal([(id, true)], mRig.Finished);
        Assert.Equal("raw icon", Manager.GetTextAsset("ui/main.ab", "icon")!.Text);
        Assert.Null(Manager.GetBundleInfo("ui/main.ab").AssetBundleObj);
    }

    [Fact]
    public void RawModeScenesComeFromTheResourcesFolder()
    {
        UseRawMode();
        mRig.WriteResource("maps/town/town.scene.json", Scene);

        int id = Manager.LoadSceneAsync("maps/town.ab", "town", false, mRig.Callback);
        mRig.UntilFinished(1);

        Assert.Equal([(id, true)], mRig.Finished);
        // A raw scene is registered under its resource path without the extension, unlike a bundle
        // scene, which keeps its full path.
        Assert.NotNull(LoadedScene("Resources/maps/town/town"));
        Manager.UnLoad(id);
        mRig.Until(() => LoadedScene("Resources/maps/town/town") is null);
    }

    /// <summary>
    /// Of the four files, a.txt and b.txt count: the meta file is skipped and the sub folder is not
    /// entered.
    /// </summary>
    [Fact]
    public void RawModeAllAssetsLoadsThePlainFilesOfTheFolderSkippingMetaFiles()
    {
        UseRawMode();
        mRig.WriteResource("ui/all/a.txt", "A");
        mRig.WriteResource("ui/all/a.txt.meta", "meta");
        mRig.WriteResource("ui/all/b.txt", "B");
        mRig.WriteResource("ui/all/sub/c.txt", "C");

        int id = Manager.LoadAllAssetAsync("ui/all.ab", false, mRig.Callback);
        var info = Manager.GetBundleInfo("ui/all.ab");
        var progress = new List<float>();
        mRig.Until(() =>
        {
            // The operation may not exist yet on early passes. With two files the progress can
            // only be 0, 0.5 or 1, and sampling before the finish test makes the last sample the
            // finished value.
            if (info.GetOperate(LoadAllAssetOperate.ID) is { } op) progress.Add(op.Progress);
            return mRig.Finished.Count == 1;
        });

        Assert.Equal([(id, true)], mRig.Finished);
        var objs = ((LoadAllAssetOperate)info.GetOperate(LoadAllAssetOperate.ID)!).GetAssetObjs()!;
        Assert.Equal(["a", "b"], objs.Select(o => o.Name));
        Assert.Null(Manager.GetAssetObj("ui/all.ab", "c"));
        Assert.All(progress, p => Assert.Contains(p, new[] { 0f, 0.5f, 1f }));
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
    }

    /// <summary>
    /// One folder does not exist and the other climbs out with "..". Both must end in a failed
    /// callback, or the wait for a finished request would not be met.
    /// </summary>
    [Theory]
    [InlineData("ui/none.ab")]
    [InlineData("../outside.ab")]
    public void RawModeAllAssetsOfAFolderThatCannotBeListedFailsInsteadOfWaiting(string bundleName)
    {
        UseRawMode();
        int id = Manager.LoadAllAssetAsync(bundleName, false, mRig.Callback);
        mRig.UntilFinished(1);
        Assert.Equal([(id, false)], mRig.Finished);
        Assert.Contains(mRig.Log.Errors, e => e.Contains("no resource folder"));
    }

    /// <summary>
    /// Only the last dot counts, so a dot in a folder name survives; a name without a dot comes
    /// back whole.
    /// </summary>
    [Fact]
    public void RawBaseIsTheNameBeforeItsLastDot()
    {
        Assert.Equal("ui/main", AssetOperate.GetRawBase("ui/main.ab"));
        Assert.Equal("a.b/c", AssetOperate.GetRawBase("a.b/c.ab"));
        Assert.Equal("plain", AssetOperate.GetRawBase("plain"));
    }

    [Fact]
    public void ADownloadWithoutAnEntryIsDoneAndSuccessfulAndLetsANeedDownloadLoadProceed()
    {
        mRig.WriteBundle("dl.ab", texts: ("a.txt", "a"));
        mRig.PublishFileList();

        int download = Manager.DownloadBundleAsync("dl.ab", mRig.Callback);
        int load = Manager.LoadAssetAsync("dl.ab", "a", true, mRig.Callback);
        mRig.UntilFinished(2);

        // Sorted by id because the completion order is not part of the expectation; the download
        // was requested first and has the lower id.
        Assert.Equal([(download, true), (load, true)], mRig.Finished.OrderBy(f => f.Id));
        var info = Manager.GetBundleInfo("dl.ab");
        Assert.True(info.IsDownloadedFinish);
        Assert.True(info.IsDownloadSuccess);
        Assert.Equal(1f, info.GetDownloadProgress());
        Assert.Equal(1, info.RefCount); // the load's only: the download holds none
    }
}
