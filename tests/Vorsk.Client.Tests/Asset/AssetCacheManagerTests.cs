/*
 * Tests the layer that lets several users share one loaded asset and keeps it for a while after
 * the last of them lets go. AssetRig supplies the cache, the asset manager below it, real bundle
 * files and the list of finished requests. A test asks the cache for assets, steps frames until
 * the answers arrive, and then looks at the manager's bundle record to see whether the work was
 * shared, kept or released. Ids returned by the cache identify one user each, and Unload takes
 * such an id.
 */
using VorskClient;
using static VorskClient.AssetCacheManager;

namespace Vorsk.Client.Tests.Asset;

/// <summary>The asset cache over a real asset manager: sharing, delivery, hold times and release.</summary>
public sealed class AssetCacheManagerTests : IDisposable
{
    readonly AssetRig mRig = new();
    /// <summary>
    /// The default callback is static, so its value is saved before a test can replace it and is
    /// put back in Dispose.
    /// </summary>
    readonly RequestCallBack? mDefault = RequestInfo.DefaultRequestCallBack;

    public AssetCacheManagerTests()
    {
        mRig.WriteBundle("c.ab", texts: [("a.txt", "A"), ("b.txt", "B")]);
        mRig.WriteBundle("maps/m.ab", more: w =>
        {
            w.AddScene("maps/one.scene.json", """{"roots":[{"name":"One"}]}"""u8);
        });
        // Listed without a file behind it, so loading it fails.
        mRig.ListMissing("gone.ab", "gone.ab");
        mRig.PublishFileList();
    }

    public void Dispose()
    {
        RequestInfo.DefaultRequestCallBack = mDefault;
        mRig.Dispose();
    }

    AssetCacheManager Cache => mRig.Cache;
    AssetManager Manager => mRig.Manager;
    RequestCallBack Done => mRig.CacheCallback;

    AssetBundleInfo Record(string name) => Manager.GetBundleInfo(name);

    [Fact]
    public void UsersOfOneKeyShareOneLoadAndAreDeliveredInTheirOrder()
    {
        int first = Cache.LoadAsset("c.ab", "a", 0f, Done);
        int second = Cache.LoadAsset("c.ab", "a", 0f, Done);
        int other = Cache.LoadAsset("c.ab", "b", 0f, Done);

        // Three users but two keys, "a" and "b", hence two references and not three.
        Assert.Equal(2, Record("c.ab").RefCount); // one asset-manager request per key
        mRig.UntilFinished(3);
        Assert.Equal([(first, true), (second, true), (other, true)], mRig.Finished);
        Assert.Equal("A", Manager.GetTextAsset("c.ab", "a")!.Text);
        Assert.Equal(1f, Cache.GetProgress(first));
        Assert.Equal(0f, Cache.GetProgress(4242));
    }

    [Fact]
    public void ALoadOfAFinishedEntryIsDeliveredAtTheNextUpdateNotInsideTheCall()
    {
        int first = Cache.LoadAsset("c.ab", "a", 0f, Done);
        mRig.UntilFinished(1);

        int later = Cache.LoadAsset("c.ab", "a", 0f, Done);
        // The count is still one: the asset is ready, but the caller does not get its answer
        // before it has received the id.
        Assert.Single(mRig.Finished);
        Cache.Update();
        Assert.Equal([(first, true), (later, true)], mRig.Finished);
    }

    [Fact]
    public void AReleasedEntryStaysLoadedForItsCacheTimeAndIsReusedWithoutNewWork()
    {
        int id = Cache.LoadAsset("c.ab", "a", 5f, Done);
        mRig.UntilFinished(1);
        // Kept to prove reuse: a fresh load would create a different operation object.
        var op = Record("c.ab").GetOperate("a");

        Cache.Unload(id);
        mRig.Frame(5);
        Assert.True(Record("c.ab").IsLoaded);

        int again = Cache.LoadAsset("c.ab", "a", 5f, Done);
        Cache.Update();
        Assert.Equal((again, true), mRig.Finished[^1]);
        Assert.Same(op, Record("c.ab").GetOperate("a"));
    }

    [Fact]
    public void AfterItsHoldTimeAReleasePassUnloadsTheEntry()
    {
        int id = Cache.LoadAsset("c.ab", "a", 0.2f, Done);
        mRig.UntilFinished(1);
        Cache.Unload(id);
        // Unload only gives up the user; the bundle goes in a later release pass, once the hold
        // time is over.
        Assert.True(Record("c.ab").IsLoaded);

        mRig.Until(() => !Record("c.ab").IsLoaded);
        Assert.Equal(0, Record("c.ab").RefCount);
    }

    [Fact]
    public void ReleasingAndRequestingAgainManyTimesKeepsOneWaitingEntry()
    {
        int id = Cache.LoadAsset("c.ab", "a", 60f, Done);
        mRig.UntilFinished(1);
        // Each round puts the entry in the waiting list and takes it back. If taking it back left
        // the old place behind, the list would grow with every round instead of holding one entry.
        for (int i = 0; i < 100; i++)
        {
            Cache.Unload(id);
            id = Cache.LoadAsset("c.ab", "a", 60f, Done);
        }
        Cache.Unload(id);
        Assert.Equal(1, WaitingEntries());
    }

    int WaitingEntries() => Cache.WaitingReleaseCount;

    [Fact]
    public void TheFirstCreationFixesTheCacheTimeOfAnEntry()
    {
        int id = Cache.LoadAsset("c.ab", "a", 0f, Done);
        mRig.UntilFinished(1);
        // The cache time of 100 is ignored because the entry already exists with 0. If it were
        // taken over, the wait below would have to last that long.
        int second = Cache.LoadAsset("c.ab", "a", 100f, Done);
        Cache.Unload(id);
        Cache.Unload(second);
        mRig.Until(() => !Record("c.ab").IsLoaded); // released at once: cache time 0
    }

    [Fact]
    public void ReleasingTheLastUserWhileLoadingCancelsTheLoad()
    {
        int id = Cache.LoadAsset("c.ab", "a", 0f, Done);
        Cache.Unload(id);
        // Cancelling is done when no task is left and the bundle holds neither data nor a
        // reference.
        mRig.Until(() => Manager.GetWaitTaskNum() == 0 && !Record("c.ab").IsLoaded && Record("c.ab").RefCount == 0);
        mRig.Frame(3);
        Assert.Empty(mRig.Finished);
        // This message would mean that the manager reported a finished load to an entry the cache
        // had already dropped.
        Assert.DoesNotContain(mRig.Log.Messages, m => m.Contains("OnLoadFinish AssetInfo Not Exist"));
    }

    [Fact]
    public void AFailedLoadAnswersEveryUserFalseAndLaterOnesAtOnce()
    {
        int a = Cache.LoadAsset("gone.ab", "x", 10f, Done);
        int b = Cache.LoadAsset("gone.ab", "x", 10f, Done);
        mRig.UntilFinished(2);
        // A failed entry stays in the cache during its cache time, so a later user gets its false
        // at the next update without a new attempt.
        int c = Cache.LoadAsset("gone.ab", "x", 10f, Done);
        Cache.Update();
        Assert.Equal([(a, false), (b, false), (c, false)], mRig.Finished);
    }

    [Fact]
    public void ScenesOfABundleShareOneEntryWhateverTheirName()
    {
        int first = Cache.LoadScene("maps/m.ab", "one");
        // The bundle has no scene called "other", yet the request succeeds, because scene entries
        // are keyed by the bundle alone.
        int second = Cache.LoadScene("maps/m.ab", "other");
        var seen = new List<(int, bool)>();
        // Set after both load calls and still used, so the default callback is looked up at
        // delivery and not stored with the request.
        RequestInfo.DefaultRequestCallBack = (id, ok) => seen.Add((id, ok));
        mRig.Until(() => seen.Count == 2);

        Assert.Equal([(first, true), (second, true)], seen);
        Assert.Equal(1, Vorsk.Engine.Core.EngineLoop.Current!.LoadedScenes.Count(s => s.Name == "one"));
        Cache.Unload(first);
        Cache.Unload(second);
        // The scene leaves the engine after both users have released it.
        mRig.Until(() => Vorsk.Engine.Scenes.SceneLoader.GetSceneByNameOrPath("one") is null);
    }

    [Fact]
    public void RequestsWithoutACallbackGoToTheDefaultCallback()
    {
        var seen = new List<(int, bool)>();
        RequestInfo.DefaultRequestCallBack = (id, ok) => seen.Add((id, ok));
        int bundle = Cache.LoadBundle("c.ab", 0f);
        int asset = Cache.LoadAsset("c.ab", "b", 0f);
        int all = Cache.LoadAllAsset("c.ab", false, 0f);
        int download = Cache.DownloadBundle("c.ab");
        mRig.Until(() => seen.Count == 4);
        // Ids rise in call order, so sorting the answers makes the check independent of the order
        // in which different kinds of request finish.
        Assert.Equal([bundle, asset, all, download], seen.Select(s => s.Item1).Order());
        Assert.All(seen, s => Assert.True(s.Item2));
    }

    [Fact]
    public void CacheStartRoutesDefaultDeliveriesToTheScripts()
    {
        // Cleared first, so that a non-null value afterwards must have been set by Start.
        RequestInfo.DefaultRequestCallBack = null;
        Cache.Start();
        Assert.NotNull(RequestInfo.DefaultRequestCallBack);
    }

    [Fact]
    public void ClearAllCacheReleasesWaitingEntriesAtOnceAndIdsGoOn()
    {
        int held = Cache.LoadAsset("c.ab", "a", 60f, Done);
        int waiting = Cache.LoadAsset("c.ab", "b", 60f, Done);
        mRig.UntilFinished(2);
        Cache.Unload(waiting);

        Cache.ClearAllCache();
        mRig.Until(() => !Record("c.ab").IsLoaded);
        // The entry for "a" was never unloaded by its user, so the call drops entries in use as
        // well as waiting ones.
        Assert.Equal(0, Record("c.ab").RefCount);
        // waiting had the id held + 1, so a larger id shows that the counter was not reset and old
        // ids cannot be mistaken for new ones.
        Assert.True(Cache.LoadAsset("c.ab", "a", 0f, Done) > held + 1);
    }

    [Fact]
    public void AMassReleaseIsSpreadOverPasses()
    {
        var ids = Enumerable.Range(0, 2).Select(i => Cache.LoadAsset("c.ab", i == 0 ? "a" : "b", 0.01f, Done)).ToList();
        mRig.UntilFinished(2);
        foreach (int id in ids) Cache.Unload(id);
        // 50 ms is longer than both hold times of 0.01, so both entries are due when Update runs.
        Thread.Sleep(50);
        Cache.Update();
        // One of the two due entries is released in a single pass; the other waits for a later
        // one.
        Assert.Equal(1, WaitingEntries());
        mRig.Until(() => WaitingEntries() == 0);
    }
}
