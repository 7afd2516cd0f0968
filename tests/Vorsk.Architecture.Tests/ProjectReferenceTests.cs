/*
 * Holds the projects to LayerRules, from two sources: the references declared in each csproj, read
 * through ProjectFile, and those recorded in the built assembly, read through AssemblyModel.
 * Per-project theories check the allowed layers and the package owners. Two facts look at the
 * whole set: one keeps the Leaving list free of stale entries, the other searches the subsystem
 * graph with Cycles.
 */
namespace Vorsk.Architecture.Tests;

/// <summary>Each source project references only the layers it stands on, in its csproj and in its built assembly.</summary>
public sealed class ProjectReferenceTests
{
    public static TheoryData<string> Projects => [.. Repository.SourceProjects];

    /// <summary>Projects that are built into the test output (the generator is an analyzer, not a runtime assembly).</summary>
    public static TheoryData<string> BuiltProjects => [.. Repository.SourceProjects.Where(p => p != LayerRules.Generator)];

    [Theory]
    [MemberData(nameof(Projects))]
    public void Csproj_references_only_allowed_projects(string project)
    {
        var file = ProjectFile.Read(Repository.ProjectFile(project));
        var wrong = file.ProjectReferences.Where(r => !LayerRules.MayReference(project, r, Repository.SourceProjects)).ToList();
        Assert.True(wrong.Count == 0, $"{project} may not reference {string.Join(", ", wrong)}.");
    }

    [Theory]
    [MemberData(nameof(BuiltProjects))]
    public void Assembly_uses_only_allowed_projects(string project)
    {
        var model = AssemblyModel.Read(Repository.AssemblyFile(project));
        var ours = Repository.SourceProjects.ToHashSet(StringComparer.Ordinal);
        // The assembly also refers to the framework and to packages, so names that are not source
        // projects are filtered out before the rule is asked; otherwise each of them would count
        // as forbidden.
        var wrong = model.AssemblyReferences.Where(r => ours.Contains(r) && !LayerRules.MayReference(project, r, Repository.SourceProjects)).ToList();
        Assert.True(wrong.Count == 0, $"{project} uses types of {string.Join(", ", wrong)}, which it may not.");
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void Owned_packages_are_referenced_by_their_owner_only(string project)
    {
        var file = ProjectFile.Read(Repository.ProjectFile(project));
        // Packages missing from PackageOwners are free for every project; only a listed one with
        // another owner is reported.
        var wrong = file.PackageReferences
            .Where(p => LayerRules.PackageOwners.TryGetValue(p, out var owner) && owner != project)
            .ToList();
        Assert.True(wrong.Count == 0, $"{project} references {string.Join(", ", wrong)}, which only {string.Join(", ", wrong.Select(w => LayerRules.PackageOwners[w]))} may.");
    }

    /// <summary>
    /// With Leaving empty there is nothing to look up and the test passes.
    /// </summary>
    [Fact]
    public void Every_leaving_reference_is_still_there()
    {
        // Once a listed reference is gone, its entry would let it come back unnoticed.
        var gone = LayerRules.Leaving
            .Where(l => !ProjectFile.Read(Repository.ProjectFile(l.From)).ProjectReferences.Contains(l.To))
            .Select(l => $"{l.From} -> {l.To}")
            .ToList();
        Assert.True(gone.Count == 0, $"No longer referenced, remove from LayerRules.Leaving: {string.Join(", ", gone)}");
    }

    [Fact]
    public void Subsystems_do_not_reference_each_other_in_a_cycle()
    {
        // LayerRules lets a subsystem reference any other one, so the per-project test accepts
        // both a -> b and b -> a; only this graph shows the cycle. Targets are narrowed to
        // subsystems, while each subsystem stays a key even with no references.
        var graph = Repository.SourceProjects.Where(LayerRules.IsSubsystem).ToDictionary(
            p => p,
            p => (IEnumerable<string>)ProjectFile.Read(Repository.ProjectFile(p)).ProjectReferences.Where(LayerRules.IsSubsystem).ToList());
        var cycles = Cycles.Find(graph);
        // The members come sorted by name, so the arrows in the message list the group and not the
        // actual path of references.
        Assert.True(cycles.Count == 0, "Subsystems reference each other in a cycle: " + string.Join("; ", cycles.Select(c => string.Join(" -> ", c))));
    }
}
