/*
 * Checks namespaces in two ways: in the source text with regular expressions, and in the built
 * assemblies through AssemblyModel. The source test compares each declared namespace with the one
 * derived from the file's folder; the assembly test compares each type name with the segments of
 * its namespace. Both collect their offenders before a single assert, so one failure lists them
 * together.
 */
using System.Text.RegularExpressions;

namespace Vorsk.Architecture.Tests;

/// <summary>
/// Namespaces follow folders (src/Vorsk.Engine/Rendering/Camera.cs declares Vorsk.Engine.Rendering), and no type is
/// named like a segment of its namespace. The framework keeps its own names (VorskClient and global classes).
/// </summary>
public sealed partial class NamespaceTests
{
    public static TheoryData<string> Projects => [.. Repository.SourceProjects.Where(p => p != LayerRules.Client)];

    public static TheoryData<string> BuiltProjects =>
        [.. Repository.SourceProjects.Where(p => p != LayerRules.Generator && p != LayerRules.Client)];

    [GeneratedRegex(@"^\s*namespace\s+([A-Za-z_][\w.]*)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    /// <summary>
    /// Only consulted for files without a namespace, so that a file holding just usings or assembly
    /// attributes passes while one declaring a global type is reported.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:(?:public|internal|private|protected|file|static|sealed|abstract|partial|readonly|unsafe|ref)\s+)*(?:class|struct|interface|enum|record|delegate)\s", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();

    [Theory]
    [MemberData(nameof(Projects))]
    public void Source_namespaces_follow_folders(string project)
    {
        var wrong = new List<string>();
        foreach (var file in Repository.SourceFiles(project))
        {
            var folder = Path.GetDirectoryName(file)!.Replace('\\', '/');
            // Rendering/Camera.cs has the folder Rendering and so expects the project name plus
            // ".Rendering"; a file directly in the project folder has an empty folder and expects
            // the project name alone.
            var expected = folder.Length == 0 ? project : project + "." + folder.Replace('/', '.');
            var text = File.ReadAllText(Path.Combine(Repository.SourceRoot, project, file));
            var declared = NamespaceDeclaration().Matches(text).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count == 0)
            {
                if (TypeDeclaration().IsMatch(text)) wrong.Add($"{file}: no namespace (expected {expected})");
                continue;
            }
            foreach (var ns in declared.Where(ns => ns != expected)) wrong.Add($"{file}: {ns} (expected {expected})");
        }
        Assert.True(wrong.Count == 0, $"Namespaces of {project} that do not follow the folders:\n" + string.Join("\n", wrong));
    }

    [Theory]
    [MemberData(nameof(BuiltProjects))]
    public void No_type_is_named_like_its_namespace(string project)
    {
        var model = AssemblyModel.Read(Repository.AssemblyFile(project));
        var wrong = model.TypeNamespaces
            .Where(t => t.Value.Length > 0 && !t.Key.Contains('<'))
            .Where(t =>
            {
                var name = t.Key[(t.Value.Length + 1)..];
                // A generic type carries its arity, so List`1 is cut to List before the
                // comparison.
                int tick = name.IndexOf('`');
                if (tick >= 0) name = name[..tick];
                return t.Value.Split('.').Contains(name, StringComparer.Ordinal);
            })
            .Select(t => t.Key)
            .ToList();
        Assert.True(wrong.Count == 0, $"Types of {project} named like a segment of their namespace: {string.Join(", ", wrong)}");
    }
}
