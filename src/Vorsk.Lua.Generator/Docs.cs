/*
 * Turns a symbol's XML documentation into short plain text, so callers get strings rather than
 * markup. Summary and Params both go through Parse, which finds the member's XML, and Text, which
 * flattens an element by recursing with Append and then tidies the whitespace. Parse falls back on
 * Index when the symbol itself yields no XML. Index is per thread, so it has to be set on the
 * thread that makes the calls, before they are made.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace Vorsk.Lua.Generator;

/// <summary>
/// The documentation comments of bound members as plain text for the annotation files: the summary, and the
/// text of each parameter. References (<c>see</c>, <c>paramref</c>, <c>c</c>) become their names; paragraphs
/// become line breaks.
/// </summary>
internal static class Docs
{
    /// <summary>The documentation files of referenced assemblies (the compiler reads only source comments).</summary>
    [System.ThreadStatic] public static DocIndex? Index;

    public static string? Summary(ISymbol symbol) => Element(symbol, "summary");

    /// <summary>
    /// Whether a missing summary can be told apart from documentation we cannot see: members of this compilation
    /// and of assemblies whose documentation file was given.
    /// </summary>
    public static bool Known(ISymbol symbol, Compilation compilation) =>
        SymbolEqualityComparer.Default.Equals(symbol.ContainingAssembly, compilation.Assembly)
        || Index is { } index && symbol.ContainingAssembly is { } assembly && index.Assemblies.Contains(assembly.Name);

    /// <summary>
    /// Parameters with no name or only blank text are left out, so a missing key means
    /// undocumented; if a name repeats, the last non-blank text wins.
    /// </summary>
    public static Dictionary<string, string> Params(ISymbol symbol)
    {
        var result = new Dictionary<string, string>();
        var doc = Parse(symbol);
        if (doc is null) return result;
        foreach (var p in doc.Elements("param"))
        {
            string? name = (string?)p.Attribute("name");
            string text = Text(p);
            if (name is not null && text.Length > 0) result[name] = text;
        }
        return result;
    }

    static string? Element(ISymbol symbol, string name)
    {
        var element = Parse(symbol)?.Element(name);
        if (element is null) return null;
        string text = Text(element);
        return text.Length == 0 ? null : text;
    }

    static XElement? Parse(ISymbol symbol)
    {
        // A constructed generic such as List<int> is taken back to its definition, because
        // documentation ids are written for the definition and the Index lookup would otherwise
        // miss.
        symbol = symbol.OriginalDefinition;
        string? xml = symbol.GetDocumentationCommentXml(expandIncludes: true);
        // The index is consulted only when the symbol gives blank XML; a failed lookup leaves xml
        // null, which the next check turns into a null result.
        if (string.IsNullOrWhiteSpace(xml) && Index is { } index && symbol.GetDocumentationCommentId() is { } id)
            index.Members.TryGetValue(id, out xml);
        if (string.IsNullOrWhiteSpace(xml)) return null;
        try
        {
            return XElement.Parse(xml);
        }
        catch (System.Xml.XmlException)
        {
            return null;
        }
    }

    static string Text(XElement element)
    {
        var sb = new StringBuilder();
        Append(sb, element);
        // Runs of spaces and tabs shrink to one space and blank lines go, so nested or adjacent
        // paragraphs never leave empty lines.
        var lines = sb.ToString().Split('\n').Select(l => string.Join(" ", l.Split(new[] { ' ', '\t', '\r' }, System.StringSplitOptions.RemoveEmptyEntries)))
            .Where(l => l.Length > 0);
        return string.Join("\n", lines);
    }

    static void Append(StringBuilder sb, XElement element)
    {
        foreach (var node in element.Nodes())
        {
            switch (node)
            {
                case XText text:
                    // Line wraps in the source comment become spaces, so that only para and br
                    // start a new line.
                    sb.Append(text.Value.Replace('\n', ' '));
                    break;
                case XElement e when e.Name.LocalName is "see" or "seealso":
                    string? target = (string?)e.Attribute("cref") ?? (string?)e.Attribute("langword") ?? (string?)e.Attribute("href");
                    // Text written inside the reference wins over the name derived from its
                    // target.
                    sb.Append(e.IsEmpty || e.Value.Length == 0 ? ShortName(target) : e.Value);
                    break;
                case XElement e when e.Name.LocalName is "paramref" or "typeparamref":
                    sb.Append((string?)e.Attribute("name"));
                    break;
                case XElement e when e.Name.LocalName is "para" or "br":
                    sb.Append('\n');
                    Append(sb, e);
                    sb.Append('\n');
                    break;
                case XElement e:
                    Append(sb, e);
                    break;
            }
        }
    }

    // "M:Vorsk.Engine.Core.Transform.Rotate(System.Numerics.Vector3)" -> "Transform.Rotate"; "T:Vorsk.Engine.Core.Transform" -> "Transform".
    static string ShortName(string? cref)
    {
        if (string.IsNullOrEmpty(cref)) return "";
        string name = cref!;
        // Kinds other than T and N keep their declaring type in the result, since a bare member
        // name would be ambiguous.
        bool member = name.Length > 2 && name[1] == ':' && name[0] != 'T' && name[0] != 'N';
        if (name.Length > 2 && name[1] == ':') name = name.Substring(2);
        int paren = name.IndexOf('(');
        // The parameter list must go before the split, as its type names contain dots too. For
        // "M:Ns.List`1.Add(`0)" this leaves "Ns.List`1.Add", and dropping the arity suffix gives
        // "List.Add".
        if (paren >= 0) name = name.Substring(0, paren);
        var parts = name.Split('.').Select(x => x.Contains('`') ? x.Substring(0, x.IndexOf('`')) : x).ToArray();
        return member && parts.Length >= 2 ? parts[parts.Length - 2] + "." + parts[parts.Length - 1] : parts[parts.Length - 1];
    }
}
