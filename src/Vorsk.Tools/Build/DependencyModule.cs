using System.Text;

namespace Vorsk.Tools.Build;

/// <summary>
/// The Lua module with the bundle dependency table. It returns a table from bundle name to the list of the
/// bundles it needs loaded first (direct dependencies only; the asset manager follows them further), for the
/// game to hand over at start:
/// <code>
/// for name, deps in pairs(require("bundle_deps")) do AssetManager.GetInstance():InitDependency(name, deps) end
/// </code>
/// Bundles without dependencies are not listed. Names are sorted, so the text is the same for the same game.
/// </summary>
public static class DependencyModule
{
    public static string Source(IEnumerable<(string Bundle, IReadOnlyList<string> Dependencies)> bundles)
    {
        var text = new StringBuilder();
        text.Append("-- Bundle dependencies, written by vorsk build. Do not edit: the next build replaces this file.\n");
        text.Append("return {\n");
        foreach (var (bundle, deps) in bundles.Where(b => b.Dependencies.Count > 0).OrderBy(b => b.Bundle, StringComparer.Ordinal))
        {
            text.Append("  [").Append(Quote(bundle)).Append("] = { ");
            text.Append(string.Join(", ", deps.Select(Quote)));
            text.Append(" },\n");
        }
        text.Append("}\n");
        return text.ToString();
    }

    static string Quote(string s)
    {
        var text = new StringBuilder("\"");
        foreach (char c in s)
        {
            if (c is '"' or '\\') text.Append('\\').Append(c);
            else if (c < ' ') text.Append('\\').Append(((int)c).ToString("000", System.Globalization.CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.Append('"').ToString();
    }
}
