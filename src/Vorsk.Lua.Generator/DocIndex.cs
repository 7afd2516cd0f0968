using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace Vorsk.Lua.Generator;

/// <summary>
/// Member documentation read from the documentation files of referenced assemblies, which the build hands to the
/// generator as additional files: documentation id ("M:Ns.Type.Name(...)") to the member's XML.
/// </summary>
internal sealed class DocIndex
{
    DocIndex(Dictionary<string, string> members, HashSet<string> assemblies)
    {
        Members = members;
        Assemblies = assemblies;
    }

    public Dictionary<string, string> Members { get; }

    /// <summary>The assemblies whose documentation was given.</summary>
    public HashSet<string> Assemblies { get; }

    public static DocIndex From(ImmutableArray<AdditionalText> files, System.Threading.CancellationToken cancel)
    {
        var members = new Dictionary<string, string>();
        var assemblies = new HashSet<string>();
        foreach (var file in files)
        {
            if (!file.Path.EndsWith(".xml", System.StringComparison.OrdinalIgnoreCase)) continue;
            string? text = file.GetText(cancel)?.ToString();
            if (text is null) continue;
            XElement root;
            try
            {
                root = XElement.Parse(text);
            }
            catch (System.Xml.XmlException)
            {
                continue;
            }
            if (root.Name.LocalName != "doc") continue;
            if (root.Element("assembly")?.Element("name")?.Value is { } name) assemblies.Add(name);
            foreach (var member in root.Element("members")?.Elements("member") ?? Enumerable.Empty<XElement>())
                if ((string?)member.Attribute("name") is { } id) members[id] = member.ToString();
        }
        return new DocIndex(members, assemblies);
    }
}
