namespace Vorsk.Architecture.Tests;

/// <summary>The source projects of the repository this test run was built from.</summary>
public static class Repository
{
    public static readonly string Root = FindRoot();

    public static string SourceRoot => Path.Combine(Root, "src");

    /// <summary>Project names under src/, each in its own folder with a csproj of the same name.</summary>
    public static IReadOnlyList<string> SourceProjects { get; } =
        [.. Directory.GetDirectories(SourceRoot).Select(Path.GetFileName).Where(n => File.Exists(ProjectFile(n!))).Order(StringComparer.Ordinal)!];

    public static string ProjectFile(string project) => Path.Combine(SourceRoot, project, project + ".csproj");

    /// <summary>The built assembly of a source project (its AssemblyName, else its name), as copied beside the tests.</summary>
    public static string AssemblyFile(string project)
    {
        var declared = System.Xml.Linq.XDocument.Load(ProjectFile(project)).Descendants("AssemblyName").Select(e => e.Value.Trim()).FirstOrDefault();
        return Path.Combine(AppContext.BaseDirectory, (string.IsNullOrEmpty(declared) ? project : declared) + ".dll");
    }

    /// <summary>C# files of a project, without build output.</summary>
    public static IEnumerable<string> SourceFiles(string project)
    {
        var folder = Path.Combine(SourceRoot, project);
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            yield return relative;
        }
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorsk.sln"))) return dir.FullName;
        throw new InvalidOperationException("Vorsk.sln not found above " + AppContext.BaseDirectory);
    }
}
