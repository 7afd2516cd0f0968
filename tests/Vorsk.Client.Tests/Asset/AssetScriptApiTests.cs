/*
 * Runs small Lua chunks against the bound asset classes and checks what comes back to the script
 * and what changes in the C# managers behind it. The rig is built first, so its managers are
 * already started when a chunk calls GetInstance. Chunks that must succeed go through Eval; the
 * wrong-argument cases call Evaluate directly because they expect it to fail. Loads and unloads
 * finish over later frames, so those checks step the rig until they hold.
 */
using Vorsk.Lua;
using VorskClient;

namespace Vorsk.Client.Tests.Asset;

/// <summary>The asset classes as scripts see them, in a real Lua state with the client's bind list.</summary>
public sealed class AssetScriptApiTests : IDisposable
{
    readonly AssetRig mRig = new();
    readonly LuaServer mLua = new();
    readonly List<string> mErrors = new();

    public AssetScriptApiTests()
    {
        mLua.ErrorFunction = mErrors.Add;
        mLua.Initialise([global::Vorsk.Client.LuaBindLists.BindCustom]);
    }

    public void Dispose()
    {
        mLua.Dispose();
        mRig.Dispose();
    }

    object? Eval(string code)
    {
        // Evaluate runs before the message argument is built, so a failure shows the errors this
        // very chunk added.
        Assert.True(mLua.Evaluate(code, "=test", out var result), string.Join("\n", mErrors));
        return result;
    }

    [Fact]
    public void InitDependencyTakesTheTableValuesInOrder()
    {
        Eval("""
            local m = VorskClient.AssetManager.GetInstance()
            VorskClient.AssetManager.InitDependency(m, "ui/a.ab", { "common.ab", "fonts.ab", 7 })
            VorskClient.AssetManager.InitDependency(m, "ui/b.ab", "not a table")
            """);
        var names = mRig.Manager.GetBundleInfo("ui/a.ab").DirDepsBundleList.Select(d => d.AssetBundleName);
        Assert.Equal(["common.ab", "fonts.ab", "7"], names);
        // A string in place of the table is no script error; it leaves the bundle with an empty
        // dependency list.
        Assert.Empty(mRig.Manager.GetBundleInfo("ui/b.ab").DirDepsBundleList);
    }

    [Fact]
    public void InitDependencyTakesTheValuesOfNamedKeysAfterTheSequence()
    {
        Eval("""
            local m = VorskClient.AssetManager.GetInstance()
            VorskClient.AssetManager.InitDependency(m, "ui/c.ab", { "a.ab", extra = "b.ab", [10] = "c.ab" })
            """);
        var names = mRig.Manager.GetBundleInfo("ui/c.ab").DirDepsBundleList.Select(d => d.AssetBundleName).ToList();
        // Lua leaves the order of keys outside the sequence open, so only the first name is pinned
        // and the rest are compared sorted.
        Assert.Equal("a.ab", names[0]);
        Assert.Equal(["a.ab", "b.ab", "c.ab"], names.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("VorskClient.AssetManager.InitDependency(m, 'a.ab')")]
    [InlineData("VorskClient.AssetManager.StartUnzipRes(m, 'a.ab', {}, 1)")]
    [InlineData("VorskClient.AssetManager.GetPriorityDownloadList(m, 2)")]
    public void AWrongNumberOfArgumentsIsAScriptError(string call)
    {
        // The manager counts as an argument: InitDependency gets two here, where the tests above
        // pass three.
        Assert.False(mLua.Evaluate("local m = VorskClient.AssetManager.GetInstance()\n" + call, "=test", out _));
        Assert.Single(mErrors);
    }

    [Fact]
    public void ThePriorityListComesBackAsATableAndASize()
    {
        var result = Eval("""
            local m = VorskClient.AssetManager.GetInstance()
            local list, size = VorskClient.AssetManager.GetPriorityDownloadList(m)
            return #list .. ":" .. size
            """);
        Assert.Equal("0:0", result);
    }

    [Fact]
    public void ScriptsLoadThroughTheCacheAndReadTheObjectFromTheManager()
    {
        mRig.WriteBundle("s.ab", texts: ("hello.txt", "from the bundle"));
        mRig.PublishFileList();
        var seen = new List<(int, bool)>();
        // The script passes no callback of its own, so the static default must be set before
        // LoadAsset.
        AssetCacheManager.RequestInfo.DefaultRequestCallBack = (id, ok) => seen.Add((id, ok));

        var id = Eval("return VorskClient.AssetCacheManager.GetInstance():LoadAsset('s.ab', 'hello', 0)");
        mRig.Until(() => seen.Count == 1);

        Assert.Equal([(Convert.ToInt32(id), true)], seen);
        var obj = Eval("""
            local obj = VorskClient.AssetManager.GetInstance():GetTextAsset('s.ab', 'hello')
            VorskClient.AssetCacheManager.GetInstance():Unload(1)
            return obj
            """);
        Assert.Equal("from the bundle", Assert.IsType<Vorsk.Engine.Assets.TextAsset>(obj).Text);
        // The unload shows only after more frames; the text above is read before any are stepped.
        mRig.Until(() => !mRig.Manager.GetBundleInfo("s.ab").IsLoaded);
    }
}
