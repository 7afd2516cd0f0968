/*
 * Checks that repeated builds are repeatable and write only what is needed. Each test builds the
 * sample game, changes an input or an output on disk, builds again and looks at the Written,
 * Unchanged and Removed lists as well as the files themselves. Files and Times take snapshots of
 * an output folder for comparison, leaving out the build cache.
 */
using Vorsk.Tools.Build;

namespace Vorsk.Tools.Tests.Build;

public sealed class GameBuilderIncrementalTests : IDisposable
{
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Makes a new builder each time, so whatever one build knows of the last must come from the
    /// disk.
    /// </summary>
    BuildResult Build(string? outDir = null) => new GameBuilder(_game.GameDir, outDir ?? _game.Out).Build();

    /// <summary>
    /// Keys are relative paths with forward slashes, so two output folders can be compared on any
    /// platform.
    /// </summary>
    static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != BuildCache.FileName)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    static Dictionary<string, DateTime> Times(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != BuildCache.FileName)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.GetLastWriteTimeUtc);

    [Fact]
    public void Two_builds_of_the_same_game_give_the_same_bytes()
    {
        Build();
        string other = Path.Combine(_game.Root, "out2");
        Build(other);

        var first = Files(_game.Out);
        var second = Files(other);
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        // Two builds that both missed a file would still match each other, so the number of files
        // is fixed too. Adding an output to the build means changing it.
        Assert.Equal(15, first.Count);
        foreach (var (name, bytes) in first) Assert.True(bytes.AsSpan().SequenceEqual(second[name]), name + " differs");
    }

    [Fact]
    public void A_second_build_writes_nothing_and_changing_one_asset_rewrites_its_bundle_and_what_lists_it()
    {
        var first = Build();
        Assert.Empty(first.Unchanged);
        var times = Times(_game.Out);
        foreach (var f in times.Keys) File.SetLastWriteTimeUtc(Path.Combine(_game.Out, f), new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // Moving every time back also shows the cache trusts its own records only when they match the disk.
        Build();
        // Taken again because the build just before may have given files new times.
        times = Times(_game.Out);

        // The same builder runs twice here, so neither a new nor a reused one may write anything.
        var builder = new GameBuilder(_game.GameDir, _game.Out);
        var second = builder.Build();
        Assert.Empty(second.Written);
        Assert.Empty(builder.Build().Written);
        Assert.Equal(times, Times(_game.Out));

        _game.Write("Assets/Resources/ui/panels/about.txt", "about, changed");
        var third = Build();
        // The changed file belongs to ui.ab, so both copies of that bundle are rewritten along
        // with the files that depend on its content. The other bundles must not appear. Ordinal
        // sorting keeps the order the same in every culture.
        Assert.Equal(
            ["install/android/qf449436465yj591w59o668gw8i4552ngx.od", "install/android/ui.ab", "server/android/filelist.txt", "server/android/res.zip", "server/android/ui.ab"],
            third.Written.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_damaged_output_is_written_again_and_a_removed_bundle_disappears_from_the_output()
    {
        Build();
        string common = Path.Combine(_game.Out, "server", "android", "common.ab");
        byte[] good = File.ReadAllBytes(common);
        // Only the server copy is damaged and no input changes, so the build has to notice from
        // the output itself.
        File.WriteAllBytes(common, [1, 2, 3]);

        var repaired = Build();
        Assert.Contains("server/android/common.ab", repaired.Written);
        Assert.Equal(good, File.ReadAllBytes(common));

        Directory.Delete(_game.PathOf("Assets/Resources/music"), true);
        var after = Build();
        // Removed names both copies, and the checks below confirm that the file is gone from disk
        // and from the server's file list.
        Assert.Equal(["install/android/music.ab", "server/android/music.ab"], after.Removed);
        Assert.False(File.Exists(Path.Combine(_game.Out, "install", "android", "music.ab")));
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(_game.Out, "server", "android", "filelist.txt")), l => l.StartsWith("music.ab|"));
    }
}
