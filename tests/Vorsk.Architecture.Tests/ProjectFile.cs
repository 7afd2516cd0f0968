/*
 * Loads a csproj as plain XML and collects its references at any depth, without evaluating
 * conditions or imports.
 */
using System.Xml.Linq;

namespace Vorsk.Architecture.Tests;

/// <summary>The references a csproj declares.</summary>
public sealed record ProjectFile(string Name, IReadOnlyList<string> ProjectReferences, IReadOnlyList<string> PackageReferences)
{
    public static ProjectFile Read(string path)
    {
        var doc = XDocument.Load(path);
        // Backslashes are turned first because Path splits on them only on Windows;
        // ..\Vorsk.Lua\Vorsk.Lua.csproj then yields Vorsk.Lua, the form LayerRules compares.
        // Elements without Include are dropped.
        var projects = doc.Descendants("ProjectReference")
            .Select(e => (string?)e.Attribute("Include"))
            .OfType<string>()
            .Select(p => Path.GetFileNameWithoutExtension(p.Replace('\\', '/')))
            .ToList();
        var packages = doc.Descendants("PackageReference")
            .Select(e => (string?)e.Attribute("Include"))
            .OfType<string>()
            .ToList();
        return new ProjectFile(Path.GetFileNameWithoutExtension(path), projects, packages);
    }
}
