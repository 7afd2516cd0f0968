using Vorsk.Tools.Content;

namespace Vorsk.Tools.Build;

/// <summary>
/// Checks a game folder the way <see cref="GameBuilder"/> does before it writes anything, without building:
/// the content manifest and each entry generated in memory, the manifest, the client settings, the bundle plan, its
/// source files and bake templates, and every Lua module compiled
/// (not run). Unlike the build, which stops at the first failure, it goes on and reports every problem it
/// can: a broken manifest is checked with the manifest's defaults for the rest, every module is compiled.
/// </summary>
public sealed class GameChecker
{
    readonly string _gameDirectory;

    public GameChecker(string gameDirectory) => _gameDirectory = Path.GetFullPath(gameDirectory);

    /// <summary>Problems that make the build fail.</summary>
    public List<CheckProblem> Problems { get; } = [];

    /// <summary>What the build would warn about; these do not fail the check.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>How many Lua modules were compiled.</summary>
    public int ModuleCount { get; private set; }

    /// <summary>Runs every check; true when there is no problem.</summary>
    public bool Check()
    {
        Problems.Clear();
        Warnings.Clear();
        ModuleCount = 0;
        if (!Directory.Exists(_gameDirectory))
        {
            Problems.Add(new CheckProblem(_gameDirectory, 0, "no such game folder"));
            return false;
        }
        foreach (var problem in ContentStep.Problems(_gameDirectory))
            Problems.Add(new CheckProblem(problem.FilePath ?? Path.Combine(_gameDirectory, ContentManifest.FileName), 0, problem.Problem));
        var manifest = Try(() => GameManifest.Load(_gameDirectory))
            ?? new GameManifest { ManifestPath = Path.Combine(_gameDirectory, GameManifest.FileName) };
        CheckPlan(manifest);
        Try(() => GameBuilder.ReadConfig(GameBuilder.ConfigPath(manifest, _gameDirectory)));
        CheckScripts(manifest);
        return Problems.Count == 0;
    }

    void CheckPlan(GameManifest manifest)
    {
        var plan = Try(() => BuildPlanner.Plan(manifest, _gameDirectory));
        if (plan is null) return;
        Warnings.AddRange(plan.Warnings);
        Try(() => GameBuilder.CheckOutputNames(manifest, plan));
        // The bakes' templates must be files of a bundle; the builder's lookups only read the game folder.
        var builder = new GameBuilder(_gameDirectory, _gameDirectory);
        Try(() => builder.NavMeshSources(manifest, plan, builder.LightmapSources(manifest, plan)));
        foreach (var source in plan.Bundles.SelectMany(b => b.Sources))
            if (!GltfImporter.IsModelFile(source.FullPath))
                Try(() => GameBuilder.CheckSource(source.FullPath));
    }

    void CheckScripts(GameManifest manifest)
    {
        string folder = GameBuilder.ScriptsDirectory(manifest, _gameDirectory);
        var modules = Try(() => ScriptArchive.FindModules(folder));
        if (modules is null) return;
        Try(() => GameBuilder.CheckModuleNames(manifest, modules));
        if (GameBuilder.MissingAppWarning(folder, modules) is { } warning) Warnings.Add(warning);
        var sources = new List<(string EntryName, string FullPath, byte[] Content)>();
        foreach (var (entry, full) in modules)
            if (Try(() => GameBuilder.ReadSource(full)) is { } content) sources.Add((entry, full, content));
        var problems = LuaSyntaxCheck.Problems(sources);
        if (problems is null)
        {
            Warnings.Add($"{folder}: the Lua modules were not compiled (this process already has a Lua state open)");
            return;
        }
        ModuleCount = sources.Count;
        Problems.AddRange(problems);
    }

    void Try(Action check) => Try(() => { check(); return this; });

    T? Try<T>(Func<T> check) where T : class
    {
        try { return check(); }
        catch (BuildException e)
        {
            Problems.Add(CheckProblem.From(e));
            return null;
        }
    }
}
