/*
 * Checks how a manifest and the folders under Assets/Resources turn into a build plan, without
 * building anything. Each test changes the sample game on disk, then calls Plan, which loads the
 * manifest and plans from the current files. The results are bundles with their sources and
 * warnings, or a BuildException that names the file at fault.
 */
using Vorsk.Tools.Build;

namespace Vorsk.Tools.Tests.Build;

public sealed class BuildPlannerTests : IDisposable
{
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Reads the disk on each call, so files must be written first. Passed to Assert.Throws as a
    /// whole, it also catches errors raised while the manifest loads.
    /// </summary>
    BuildPlan Plan() => BuildPlanner.Plan(GameManifest.Load(_game.GameDir), _game.GameDir);

    [Fact]
    public void Folders_without_a_bundle_entry_become_lower_case_bundles_and_stray_files_are_warned_about()
    {
        // With no bundle entries, the bundles come from the folders alone.
        _game.Write("vorsk.json", "{}");
        _game.Write("Assets/Resources/Effects/spark.txt", "*");
        _game.Write("Assets/Resources/loose.txt", "not in a folder");
        _game.Write("Assets/Resources/ui/notes.docx", "unknown kind");
        _game.Write("Assets/Resources/ui/logo.png.meta", "ignored silently");

        var plan = Plan();

        Assert.Equal(["common.ab", "effects.ab", "music.ab", "ui.ab"], plan.Bundles.Select(b => b.Name));
        var ui = plan.Bundles.Single(b => b.Name == "ui.ab");
        // Names are relative to the bundle's folder and keep subfolders, as in "login/bg.png". The
        // .docx and .meta files are left out.
        Assert.Equal(["layout.json", "login/bg.png", "login/form.txt", "logo.png", "panels/about.txt"], ui.Sources.Select(s => s.NameInBundle));
        Assert.All(plan.Bundles, b => Assert.Equal((0, 0), (b.PrefixBytes, b.Priority)));
        // The exact count shows that the .meta file gives no warning, since the three checks below
        // account for them all.
        Assert.Equal(3, plan.Warnings.Count);
        Assert.Contains(plan.Warnings, w => w.StartsWith(_game.PathOf("Assets/Resources/Effects") + ": raw mode reads bundle \"effects.ab\" from the folder \"effects\""));
        Assert.Contains(plan.Warnings, w => w.StartsWith(_game.PathOf("Assets/Resources/loose.txt") + ": not in any bundle folder"));
        Assert.Contains(plan.Warnings, w => w.StartsWith(_game.PathOf("Assets/Resources/ui/notes.docx") + ": not an asset file"));
    }

    [Fact]
    public void A_bundle_of_several_folders_refuses_two_assets_of_the_same_name()
    {
        _game.Write("vorsk.json", """{ "bundles": [ { "name": "all.ab", "folders": ["ui/login", "ui/panels"] } ] }""");
        // Both folders are roots of the bundle, so each form.txt gets the same name in it. The
        // error carries the second file as its path and names the first in its message.
        _game.Write("Assets/Resources/ui/panels/form.txt", "second form");

        var e = Assert.Throws<BuildException>(Plan);
        Assert.Equal(_game.PathOf("Assets/Resources/ui/panels/form.txt"), e.FilePath);
        Assert.Contains("bundle \"all.ab\" already has an asset \"form.txt\" from " + _game.PathOf("Assets/Resources/ui/login/form.txt"), e.Message);
    }

    /// <summary>
    /// Bundle names that differ only in case clash, and "ui/" counts as the same folder as "ui".
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "a.ab", "folder": "ui" }, { "name": "A.ab", "folder": "common" } ] }""", "two bundles are named \"A.ab\" and \"a.ab\"")]
    [InlineData("""{ "bundles": [ { "name": "a.ab", "folder": "ui" }, { "name": "b.ab", "folder": "ui/" } ] }""", "the folder \"ui\" is already in bundle \"a.ab\"")]
    [InlineData("""{ "bundles": [ { "name": "data1.ab", "folder": "ui" } ] }""", "\"data1.ab\" is a name the build writes itself")]
    [InlineData("""{ "bundles": [ { "folder": "../ui" } ] }""", "must be a relative path inside the game folder")]
    public void Manifest_mistakes_are_refused_naming_the_manifest(string manifest, string message)
    {
        _game.Write("vorsk.json", manifest);
        var e = Assert.Throws<BuildException>(Plan);
        // Even when a folder setting is at fault, the error points to vorsk.json, where the
        // mistake can be corrected.
        Assert.Equal(_game.PathOf("vorsk.json"), e.FilePath);
        Assert.Contains(message, e.Message);
    }
}
