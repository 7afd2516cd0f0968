/*
 * Exercises the asset manager from request to unload, using bundle files that AssetRig writes to
 * disk. A test writes bundles, publishes the file list that tells the manager where they are, and
 * issues requests, which return an id at once. The work then runs as tasks while the rig steps
 * engine frames, and the rig's callback records each id with its success. Requests hold references
 * on an AssetBundleInfo record, as do dependent bundles, and the bundle unloads through a further
 * task when the last reference goes. Tests therefore wait with UntilFinished or Until instead of
 * checking straight after a call.
 */
using Vorsk.Engine.Core;
using System.Text;
using Vorsk.Engine.Assets;
using VorskClient;

namespace Vorsk.Client.Tests.Asset;

/// <summary>Requests of the asset manager against real bundle files, stepped by a real engine.</summary>
public sealed class AssetManagerTests : IDisposable
{
    readonly AssetRig mRig = new();

    public void Dispose() => mRig.Dispose();

    AssetManager Manager => mRig.Manager;

    [Fact]
    public void RequestIdsStartAtOneAfterStartAndGoOnAfterRestart()
    {
        mRig.WriteBundle("a.ab", texts: ("x.txt", "x"));
        mRig.PublishFileList();

        Assert.Equal(1, Manager.LoadBundleAsync("a.ab", false));
        Assert.Equal(2, Manager.LoadAssetAsync("a.ab", "x", false));
        // Stop followed by Start begins the ids at 1 again, while Restart below goes on from the
        // last one. Code that keeps an id across Stop and Start could therefore hit a newer
        // request.
        Manager.Stop(false);
        Manager.Start();
        Assert.Equal(1, Manager.DownloadBundleAsync("a.ab"));
        Manager.Restart();
        Assert.Equal(2, Manager.LoadAllAssetAsync("a.ab", false));
    }

    [Fact]
    public void AnAssetLoadedByItsPathIsFoundByItsPlainNameAndByNoOtherKind()
    {
        mRig.WriteBundle("ui/items.ab", texts: ("ui/icons/sword.txt", "blade"));
        mRig.PublishFileList();

        int id = Manager.LoadAssetAsync("ui/items.ab", "ui/icons/sword.txt", false, mRig.Callback);
        mRig.UntilFinished(1);

        Assert.Equal([(id, true)], mRig.Finished);
        // The asset is stored under its file name without folder or extension:
        // "ui/icons/sword.txt" becomes "sword". The getters do not shorten names, so asking with
        // the full path gives null.
        Assert.Equal("blade", Manager.GetTextAsset("ui/items.ab", "sword")!.Text);
        Assert.Null(Manager.GetAssetObj("ui/items.ab", "ui/icons/sword.txt"));
        // The name is right but the asset is text, and a getter for another kind returns null
        // instead of failing.
        Assert.Null(Manager.GetMaterial("ui/items.ab", "sword"));
        Assert.Null(Manager.GetSceneObject("ui/items.ab", "hero"));
        Assert.Null(Manager.CreateSceneObject("ui/items.ab", "hero"));
        Assert.Equal(1f, Manager.GetRequestProgress(id));
        // An id that was not handed out reports 0, the same as a request that has not begun.
        Assert.Equal(0f, Manager.GetRequestProgress(999));
    }

    [Fact]
    public void ALoadedTemplateMakesCopies()
    {
        // The template is stored under a path ending in .prefab.json and is still requested as
        // "hero", so both extensions are dropped.
        mRig.WriteBundle("hero.ab", more: w => w.Add("prefabs/hero.prefab.json", AssetFileKinds.SceneObjectTemplate,
            Encoding.UTF8.GetBytes("""{"name":"Hero","children":[{"name":"Hat"}]}""")));
        mRig.PublishFileList();

        Manager.LoadAssetAsync("hero.ab", "hero", false, mRig.Callback);
        mRig.UntilFinished(1);

        var copy = Manager.CreateSceneObject("hero.ab", "hero");
        Assert.NotNull(copy);
        Assert.NotNull(copy!.Transform.Find("Hat"));
    }

    /// <summary>
    /// The list gives the number of bytes to skip before the bundle data. 4099 is 4096 + 3, so the
    /// prefix need not be aligned to a block.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(4099)]
    public void PrefixBytesOfTheFileListAreSkippedAtLoad(int prefix)
    {
        // The bundle name and its file path differ, which makes the load depend on the published
        // list for the path as well as the prefix.
        mRig.WriteBundle("p.ab", prefix: prefix, path: "pkg/p.bin", texts: ("a.txt", "alpha"));
        mRig.PublishFileList();

        Manager.LoadAssetAsync("p.ab", "a", false, mRig.Callback);
        mRig.UntilFinished(1);

        Assert.True(mRig.Finished[0].Success);
        Assert.Equal("alpha", Manager.GetTextAsset("p.ab", "a")!.Text);
    }

    /// <summary>
    /// NoSuchAsset leaves the bundle intact and asks for a name it lacks; the other cases spoil the
    /// file or leave it out.
    /// </summary>
    public enum Damage { Missing, WrongPrefix, Garbage, CutShort, NoSuchAsset }

    [Theory]
    [InlineData(Damage.Missing)]
    [InlineData(Damage.WrongPrefix)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.NoSuchAsset)]
    public void ABundleThatCannotBeReadFinishesItsRequestWithFailure(Damage damage)
    {
        if (damage == Damage.Missing) mRig.ListMissing("bad.ab", "nowhere/bad.ab");
        else
        {
            string full = mRig.WriteBundle("bad.ab", prefix: 8, texts: ("a.txt", new string('a', 5000)));
            var bytes = File.ReadAllBytes(full);
            // The list still says 8, so reading begins eight bytes too far into the bundle data.
            if (damage == Damage.WrongPrefix) File.WriteAllBytes(full, bytes[8..]);
            // The prefix stays valid and the data behind it is replaced, so the failure comes from
            // parsing the contents and not from finding them.
            if (damage == Damage.Garbage) File.WriteAllBytes(full, bytes[..8].Concat(Enumerable.Repeat((byte)0x5A, 4000)).ToArray());
            // 30 bytes leave 22 after the prefix, so the data breaks off early.
            if (damage == Damage.CutShort) File.WriteAllBytes(full, bytes[..30]);
        }
        mRig.PublishFileList();

        int id = Manager.LoadAssetAsync("bad.ab", damage == Damage.NoSuchAsset ? "b" : "a", false, mRig.Callback);
        mRig.UntilFinished(1);

        Assert.Equal([(id, false)], mRig.Finished);
        // IsLoaded is true even here: it says that loading has ended, not that there is a usable
        // bundle. Check the success flag or the asset itself for that.
        Assert.True(Manager.GetBundleInfo("bad.ab").IsLoaded);
        Assert.Null(Manager.GetAssetObj("bad.ab", "a"));
        Assert.Contains(mRig.Log.Entries, e => e.Type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void TwoRequestsShareOneOperationAndTheBundleUnloadsAfterBothAreReleased()
    {
        mRig.WriteBundle("s.ab", texts: [("a.txt", "a"), ("b.txt", "b")]);
        mRig.PublishFileList();

        int first = Manager.LoadAssetAsync("s.ab", "a", false, mRig.Callback);
        int second = Manager.LoadAssetAsync("s.ab", "a", false, mRig.Callback);
        int other = Manager.LoadAssetAsync("s.ab", "b", false, mRig.Callback);
        var info = Manager.GetBundleInfo("s.ab");
        // References are taken inside the calls, before any frame has run.
        Assert.Equal(3, info.RefCount);
        mRig.UntilFinished(3);
        Assert.Equal([first, second, other], mRig.Finished.Select(f => f.Id));
        // The operation and the bundle are kept so that reuse, and later the real unload, can be
        // checked on the same objects.
        var shared = info.GetOperate("a");
        var bundle = info.AssetBundleObj!;

        int again = Manager.LoadAssetAsync("s.ab", "a", false, mRig.Callback);
        mRig.UntilFinished(4);
        Assert.Same(shared, info.GetOperate("a"));

        // Three of four references go. The frames that follow give a wrongly queued unload time to
        // run before the bundle is checked.
        foreach (int id in new[] { first, second, other }) Manager.UnLoad(id);
        mRig.Frame(3);
        Assert.True(info.IsLoaded);

        Manager.UnLoad(again);
        // The last release merely queues the unload, so its effect shows some frames later.
        mRig.Until(() => !info.IsLoaded);
        Assert.True(bundle.IsUnloaded);
        Assert.Null(Manager.GetAssetObj("s.ab", "a"));
        Assert.Equal(0, info.RefCount);
    }

    [Fact]
    public void DependenciesLoadFirstAndASharedOneStaysUntilBothDependentsAreGone()
    {
        mRig.WriteBundle("common.ab", texts: ("c.txt", "c"));
        mRig.WriteBundle("a.ab", texts: ("a.txt", "a"));
        mRig.WriteBundle("b.ab", texts: ("b.txt", "b"));
        mRig.PublishFileList();
        Manager.AddDependency("a.ab", ["common.ab"]);
        Manager.AddDependency("b.ab", ["common.ab"]);
        Manager.AddDependency("a.ab", ["b.ab"]); // the first list wins

        int a1 = Manager.LoadAssetAsync("a.ab", "a", false, mRig.Callback);
        int a2 = Manager.LoadAssetAsync("a.ab", "a", false, mRig.Callback);
        int b = Manager.LoadAssetAsync("b.ab", "b", false, mRig.Callback);
        var common = Manager.GetBundleInfo("common.ab");
        Assert.Equal(2, common.RefCount); // one per dependent record, not per request
        Assert.Equal(["common.ab"], Manager.GetBundleInfo("a.ab").DirDepsBundleList.Select(d => d.AssetBundleName));
        mRig.UntilFinished(3);
        Assert.All(mRig.Finished, f => Assert.True(f.Success));
        Assert.True(common.IsLoaded);

        // Both requests on a.ab must go before it unloads, and that unload gives back its single
        // reference on common.ab, taking the count from 2 to 1.
        Manager.UnLoad(a1);
        Manager.UnLoad(a2);
        mRig.Until(() => !Manager.GetBundleInfo("a.ab").IsLoaded);
        mRig.Frame(3);
        Assert.True(common.IsLoaded);
        Assert.Equal(1, common.RefCount);

        Manager.UnLoad(b);
        mRig.Until(() => !common.IsLoaded);
        Assert.Equal(0, common.RefCount);
    }

    [Fact]
    public void ABundleMentionedBeforeItsListHasNoDependenciesUntilTheTableIsApplied()
    {
        // Asking for the record creates it, so it exists before its dependency list is known.
        // AddDependency then stores the list but leaves the existing record as it is.
        var early = Manager.GetBundleInfo("late.ab");
        Manager.AddDependency("late.ab", ["x.ab", "y.ab"]);
        Assert.Empty(early.DirDepsBundleList);

        Manager.DownloadBundleAsync("late.ab");
        mRig.Frame(3);
        Assert.True(early.IsDownloadedFinish);

        // Applies the stored lists to existing records. It also clears the finished download,
        // since that was reached without the two dependencies.
        Manager.ResetBundleDepdency();
        Assert.Equal(["x.ab", "y.ab"], early.DirDepsBundleList.Select(d => d.AssetBundleName));
        Assert.False(early.IsDownloadedFinish);
    }

    [Fact]
    public void ADependencyListThatWouldCloseACycleIsRefused()
    {
        Manager.AddDependency("a.ab", ["b.ab"]);
        Manager.AddDependency("b.ab", ["c.ab"]);
        // With a to b and b to c in place, c to a would close the loop, and each bundle would wait
        // for the next. The list for self.ab is the shortest such loop.
        Manager.AddDependency("c.ab", ["a.ab"]);
        Manager.AddDependency("self.ab", ["self.ab"]);

        Assert.Empty(Manager.GetBundleInfo("c.ab").DirDepsBundleList);
        Assert.Empty(Manager.GetBundleInfo("self.ab").DirDepsBundleList);
        Assert.Equal(2, mRig.Log.Errors.Count(e => e.Contains("cycle")));
        // Refusing a list leaves the links accepted earlier untouched.
        Assert.Equal(["c.ab"], Manager.GetBundleInfo("b.ab").DirDepsBundleList.Select(d => d.AssetBundleName));
    }

    [Fact]
    public void UnLoadWhileRunningSuppressesTheCallbackAndGivesTheReferenceBackWhenTheTaskEnds()
    {
        mRig.WriteBundle("r.ab", texts: ("a.txt", "a"));
        mRig.PublishFileList();

        int id = Manager.LoadAssetAsync("r.ab", "a", false, mRig.Callback);
        int watch = Manager.LoadBundleAsync("r.ab", false, mRig.Callback);
        var info = Manager.GetBundleInfo("r.ab");
        Manager.UnLoad(id);
        // A repeated release and an unknown id must not take a reference away. The count stays at
        // 2 because the first release is held back until its task ends.
        Manager.UnLoad(id);
        Manager.UnLoad(12345);
        Assert.Equal(2, info.RefCount);

        mRig.UntilFinished(1);
        // The remaining reference belongs to watch, whose request also shows that the bundle load
        // itself was not cancelled.
        mRig.Until(() => info.RefCount == 1);
        mRig.Frame(3);
        Assert.Equal([(watch, true)], mRig.Finished);
    }

    [Fact]
    public void ARequestReleasedAfterItsTaskEndedButBeforeDeliveryIsNotDelivered()
    {
        mRig.WriteBundle("d.ab", texts: ("a.txt", "a"));
        mRig.PublishFileList();
        // Keeps the bundle and the asset loaded, so that the two requests below have nothing to
        // wait for and can finish together.
        int hold = Manager.LoadAssetAsync("d.ab", "a", false, mRig.Callback);
        mRig.UntilFinished(1);

        // Both finish in the same walk; the first one's callback releases the second before its turn.
        int second = 0;
        var seen = new List<int>();
        // The lambda captures the variable and not its current 0, so when it runs it releases the
        // id assigned on the next line.
        Manager.LoadAssetAsync("d.ab", "a", false, (id, _) => { seen.Add(id); Manager.UnLoad(second); });
        second = Manager.LoadAssetAsync("d.ab", "a", false, (id, _) => seen.Add(id));
        mRig.Until(() => seen.Count > 0);
        mRig.Frame(3);

        Assert.Single(seen);
        Assert.NotEqual(second, seen[0]);
        // A request that finished and still exists would report 1, so 0 shows that it was removed.
        Assert.Equal(0f, Manager.GetRequestProgress(second));
        Manager.UnLoad(hold);
    }

    [Fact]
    public void PersistentBundlesStayLoadedAcrossAClientRestartButNotAcrossShutdown()
    {
        mRig.WriteBundle("keep.ab", texts: ("k.txt", "k"));
        mRig.WriteBundle("drop.ab", texts: ("d.txt", "d"));
        mRig.PublishFileList();
        // The mark is set before loading and is what separates keep.ab from drop.ab; both are
        // still referenced when the manager stops.
        Manager.SetPersistentRes("keep.ab");
        Manager.LoadAssetAsync("keep.ab", "k", false, mRig.Callback);
        Manager.LoadAssetAsync("drop.ab", "d", false, mRig.Callback);
        mRig.UntilFinished(2);
        var keep = Manager.GetBundleInfo("keep.ab");
        var drop = Manager.GetBundleInfo("drop.ab");
        var dropBundle = drop.AssetBundleObj!;

        // With true the persistent records stay with their bundles and assets, and the others are
        // closed. With false, further down, everything is closed.
        Manager.Stop(true);
        Manager.Start();

        Assert.Same(keep, Manager.GetBundleInfo("keep.ab"));
        Assert.True(keep.IsLoaded);
        Assert.Equal("k", Manager.GetTextAsset("keep.ab", "k")!.Text);
        Assert.True(dropBundle.IsUnloaded);
        // The old record was discarded, so code holding an AssetBundleInfo across a restart may
        // hold one the manager no longer uses.
        Assert.NotSame(drop, Manager.GetBundleInfo("drop.ab"));

        // Taken before the stop, so that the bundle can still be examined after the record has let
        // go of it.
        var keptBundle = keep.AssetBundleObj!;
        Manager.Stop(false);
        Assert.True(keptBundle.IsUnloaded);
        Assert.False(keep.IsLoaded);
    }

    [Fact]
    public void BundleProgressAveragesItsOwnWithItsDirectDependencies()
    {
        mRig.WriteBundle("main.ab", texts: ("m.txt", "m"));
        mRig.WriteBundle("loaded.ab", texts: ("l.txt", "l"));
        mRig.PublishFileList();
        Manager.LoadBundleAsync("main.ab", false, mRig.Callback);
        Manager.LoadBundleAsync("loaded.ab", false, mRig.Callback);
        Manager.DownloadBundleAsync("fetched.ab", mRig.Callback);
        mRig.UntilFinished(3);

        var main = Manager.GetBundleInfo("main.ab");
        Assert.Equal(0.1f, main.GetLoadBundleProgress(), 5); // never downloaded: only the file part counts
        // The download part weighs 0.9 and the file part 0.1, and this bundle was downloaded but
        // not opened.
        Assert.Equal(0.9f, Manager.GetBundleInfo("fetched.ab").GetLoadBundleProgress(), 5);

        Manager.AddDependency("main.ab", ["loaded.ab", "fetched.ab"]);
        // main.ab already has a record, so its new list takes effect only through this call.
        Manager.ResetBundleDepdency();
        // Its own 0.1, 1 for the loaded dependency and 0.9 for the downloaded one add up to 2.0;
        // divided by three that is about 0.667.
        Assert.Equal((0.1f + 1f + 0.9f) / 3f, main.GetLoadBundleProgress(), 5);
        Assert.Equal(0f, main.GetLoadAssetProgress("m"));
        Assert.Equal(0f, main.GetLoadSceneProgress());
    }

    [Fact]
    public void TheRunningLimitHoldsForRealLoads()
    {
        mRig.WriteBundle("many.ab", texts: Enumerable.Range(0, 6).Select(i => ("a" + i + ".txt", "v" + i)).ToArray());
        mRig.PublishFileList();
        // Opening the bundle beforehand lets the asset tasks begin in the next frame without
        // waiting for the file.
        Manager.LoadBundleAsync("many.ab", false, mRig.Callback);
        mRig.UntilFinished(1);

        for (int i = 0; i < 6; i++) Manager.LoadAssetAsync("many.ab", "a" + i, false, mRig.Callback);
        mRig.Frame();
        Assert.Equal(5, Manager.GetRunTaskNum());
        // The waiting count includes running tasks: five are running and one has not begun, which
        // makes six.
        Assert.Equal(6, Manager.GetWaitTaskNum());
        mRig.UntilFinished(7);
        Assert.Equal(0, Manager.GetRunTaskNum());
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "v" + i), Enumerable.Range(0, 6).Select(i => Manager.GetTextAsset("many.ab", "a" + i)!.Text));
    }

    [Fact]
    public void AnUnloadTaskWaitsForALoadInProgressThenUnloads()
    {
        mRig.WriteBundle("w.ab", texts: ("a.txt", "a"));
        mRig.PublishFileList();
        var info = Manager.GetBundleInfo("w.ab");
        // References and the load are driven by hand here, without a request, so that the count
        // can drop to zero while the load is still pending.
        info.AddRef();
        info.StartLoadBundle(false, null);
        info.DelRef(); // queues the unload task behind the load
        // The load task and the unload task. If the unload did not wait, the load could finish
        // after it and leave a bundle open that nobody references.
        Assert.Equal(2, Manager.GetWaitTaskNum());

        mRig.Until(() => Manager.GetWaitTaskNum() == 0);
        Assert.False(info.IsLoaded);
        Assert.Equal(AssetBundleInfo.AssetState.Unload, info.State);
    }

    [Fact]
    public void AReferenceTakenAgainBeforeTheUnloadRunsKeepsTheBundle()
    {
        mRig.WriteBundle("k.ab", texts: ("a.txt", "a"));
        mRig.PublishFileList();
        int id = Manager.LoadAssetAsync("k.ab", "a", false, mRig.Callback);
        mRig.UntilFinished(1);
        var info = Manager.GetBundleInfo("k.ab");
        Manager.UnLoad(id);
        // The unload task from the line above is already queued. It has to look at the reference
        // count when it runs, find this new reference and leave the bundle alone.
        int again = Manager.LoadAssetAsync("k.ab", "a", false, mRig.Callback);
        mRig.UntilFinished(2);
        // Gives the queued unload time to run; without these frames the check could pass too
        // early.
        mRig.Frame(3);
        Assert.True(info.IsLoaded);
        Assert.Equal([(id, true), (again, true)], mRig.Finished);
    }

    [Fact]
    public void ABundleStillOpeningWhenTheManagerStopsIsClosedWhenItArrives()
    {
        string full = mRig.WriteBundle("late.ab", texts: ("a.txt", "a"));
        mRig.PublishFileList();

        Manager.LoadAssetAsync("late.ab", "a", false, mRig.Callback);
        mRig.Frame(); // the walk opens the file
        // The manager forgets the request while the engine is still opening the file, so the
        // bundle arrives with no one waiting for it.
        Manager.Stop(false);
        Manager.Start();

        mRig.Frame(20);
        // Asks the engine's own list, since the restarted manager has no record of the bundle. An
        // open one left behind would stay in memory.
        mRig.Until(() => !AssetBundle.GetAllLoadedAssetBundles().Any(b => b.FilePath == full));
        // The request was dropped with the stop, so its callback must not run after the restart.
        Assert.Empty(mRig.Finished);
    }

    [Fact]
    public void APersistentBundleStillLoadingAtARestartLoadsAgainAfterIt()
    {
        mRig.WriteBundle("p.ab", texts: ("a.txt", "a"));
        mRig.PublishFileList();
        Manager.SetPersistentRes("p.ab");
        Manager.LoadAssetAsync("p.ab", "a", false, mRig.Callback);
        mRig.Frame();
        // The persistent record survives although its load was cut off. It must not stay in the
        // loading state, or the next request would wait for a task that no longer exists.
        Manager.Stop(true);
        Manager.Start();

        int id = Manager.LoadAssetAsync("p.ab", "a", false, mRig.Callback);
        mRig.UntilFinished(1);
        // Only the new request is answered; the one made before the stop stays silent.
        Assert.Equal([(id, true)], mRig.Finished);
    }

    [Fact]
    public void RestartUnloadsPersistentBundlesToo()
    {
        mRig.WriteBundle("keep.ab", texts: ("k.txt", "k"));
        mRig.PublishFileList();
        Manager.SetPersistentRes("keep.ab");
        Manager.LoadAssetAsync("keep.ab", "k", false, mRig.Callback);
        mRig.UntilFinished(1);
        var bundle = Manager.GetBundleInfo("keep.ab").AssetBundleObj!;

        Manager.Restart();

        Assert.True(bundle.IsUnloaded);
        // The mark is gone as well, so SetPersistentRes has to be called again after Restart.
        Assert.False(Manager.GetBundleInfo("keep.ab").IsPersistent);
        Assert.Equal(0, Manager.GetRunTaskNum());
    }

    [Fact]
    public void EveryCutOfABundleFileFailsItsRequestWithoutHanging()
    {
        string full = mRig.WriteBundle("whole.ab", prefix: 4, texts: [("a.txt", "alpha"), ("b.txt", new string('b', 300))]);
        var bytes = File.ReadAllBytes(full);
        var names = new List<string>();
        // Tries lengths from 0 to one byte less than the full file. Lengths 0 to 3 end inside the
        // 4-byte prefix, and the later ones end somewhere in the bundle data.
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            string name = "cut" + cut + ".ab";
            File.WriteAllBytes(AssetConfig.InstallDataPath + name, bytes[..cut]);
            // Adds the list entry for a file that does exist this time, having just been written
            // with the same prefix length.
            mRig.ListMissing(name, name, prefix: 4);
            names.Add(name);
        }
        mRig.PublishFileList();

        var ids = names.Select(n => Manager.LoadAssetAsync(n, "b", false, mRig.Callback)).ToList();
        // The uncut file is loaded alongside as a control: without it, a reader that fails on
        // everything would pass.
        int whole = Manager.LoadAssetAsync("whole.ab", "b", false, mRig.Callback);
        // A cut that made the reader wait for more data would leave this count short.
        mRig.UntilFinished(ids.Count + 1);

        Assert.All(mRig.Finished.Where(f => f.Id != whole), f => Assert.False(f.Success));
        Assert.Contains((whole, true), mRig.Finished);
    }

    [Fact]
    public void EachLoadedBundleIsCountedOnceUntilItUnloadsAndAFinishedRequestReportsProgressOne()
    {
        mRig.WriteBundle("a.ab", texts: ("note.txt", "a"));
        mRig.ListMissing("gone.ab", "gone.ab");
        mRig.PublishFileList();

        int a = Manager.LoadBundleAsync("a.ab", false, mRig.Callback);
        mRig.UntilFinished(1);
        Assert.Equal(1f, Manager.GetRequestProgress(a));
        Assert.Equal(1, Manager.GetBundleNum());

        var gone = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            gone.Add(Manager.LoadBundleAsync("gone.ab", false, mRig.Callback));
            // Waits for totals of 2, 3 and 4, so every attempt has failed before the next begins
            // and none of them shares a load still in progress.
            mRig.UntilFinished(2 + i);
        }
        // A failed load adds nothing to the bundle count, however often it is repeated, so a.ab is
        // still the one bundle counted.
        Assert.Equal(1, Manager.GetBundleNum());

        Manager.UnLoad(a);
        // The failed requests hold references too and are released like successful ones.
        foreach (int id in gone) Manager.UnLoad(id);
        Manager.UnLoadUnuseAsset();
        mRig.Until(() => !Manager.GetBundleInfo("a.ab").IsLoaded);
        Assert.Equal(0, Manager.GetBundleNum());
    }
}
