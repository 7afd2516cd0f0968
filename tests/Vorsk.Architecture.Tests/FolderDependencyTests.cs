namespace Vorsk.Architecture.Tests;

/// <summary>
/// The top-level folders of a project (its namespaces one level below the project's) do not use each other in a
/// cycle: a folder is a layer inside its project. The framework is left out, its namespaces do not follow its folders.
/// Namespaces with no folder (code the build generates) count as the project's root.
/// </summary>
public sealed class FolderDependencyTests
{
    public static TheoryData<string> Projects =>
        [.. Repository.SourceProjects.Where(p => p != LayerRules.Client && p != LayerRules.Generator)];

    [Theory]
    [MemberData(nameof(Projects))]
    public void Folders_do_not_use_each_other_in_a_cycle(string project)
    {
        var model = AssemblyModel.Read(Repository.AssemblyFile(project));
        var edges = FolderEdges(model, project);
        var graph = edges.GroupBy(e => e.Key.From).ToDictionary(g => g.Key, g => g.Select(e => e.Key.To));
        var cycles = Cycles.Find(graph);
        var lines = cycles.Select(group =>
        {
            var members = group.ToHashSet();
            var uses = edges.Where(e => members.Contains(e.Key.From) && members.Contains(e.Key.To))
                .Select(e => $"{Show(e.Key.From)} -> {Show(e.Key.To)} ({e.Value})");
            return string.Join(", ", group.Select(Show)) + ": " + string.Join("; ", uses);
        });
        Assert.True(cycles.Count == 0, $"Folders of {project} use each other: " + string.Join(" | ", lines));
    }

    static string Show(string folder) => folder.Length == 0 ? "(root)" : folder;

    /// <summary>Folder → folder uses, each with one example "type uses type".</summary>
    public static Dictionary<(string From, string To), string> FolderEdges(AssemblyModel model, string project)
    {
        var edges = new Dictionary<(string, string), string>();
        foreach (var (type, used) in model.Uses)
        {
            if (FolderOf(model, project, type) is not { } from) continue;
            foreach (var target in used.Order(StringComparer.Ordinal))
            {
                if (FolderOf(model, project, target) is not { } to || to == from) continue;
                edges.TryAdd((from, to), $"{type} uses {target}");
            }
        }
        return edges;
    }

    /// <summary>The first namespace segment below the project's, "" for the project's own namespace, null for types
    /// the compiler adds outside it.</summary>
    static string? FolderOf(AssemblyModel model, string project, string type)
    {
        if (!model.TypeNamespaces.TryGetValue(type, out var ns)) return null;
        if (ns == project) return "";
        if (!ns.StartsWith(project + ".", StringComparison.Ordinal)) return null;
        var rest = ns[(project.Length + 1)..];
        int dot = rest.IndexOf('.');
        var folder = dot < 0 ? rest : rest[..dot];
        return Directory.Exists(Path.Combine(Repository.SourceRoot, project, folder)) ? folder : "";
    }
}
