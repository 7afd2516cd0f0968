/*
 * Requests one bundle three times in raw mode, backed by a loose resource file, and checks that it
 * counts once and is gone after each id is unloaded.
 */
namespace Vorsk.Client.Tests.Asset;

public sealed class RawModeBundleCountTests : IDisposable
{
    readonly AssetRig mRaw = new(rawMode: true);

    public void Dispose() => mRaw.Dispose();

    [Fact]
    public void ARawModeBundleCountsOnceHoweverOftenItIsRequested()
    {
        var raw = mRaw;
        raw.WriteResource("sample/note.txt", "hi");
        var ids = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            ids.Add(raw.Manager.LoadBundleAsync("sample.ab", false, raw.Callback));
            // Waiting here makes each later request meet a bundle that is already loaded.
            raw.UntilFinished(1 + i);
        }
        Assert.Equal(1, raw.Manager.GetBundleNum());
        foreach (int id in ids) raw.Manager.UnLoad(id);
        raw.Manager.UnLoadUnuseAsset();
        raw.Until(() => !raw.Manager.GetBundleInfo("sample.ab").IsLoaded);
        Assert.Equal(0, raw.Manager.GetBundleNum());
    }
}
