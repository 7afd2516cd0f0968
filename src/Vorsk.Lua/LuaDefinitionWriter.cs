/*
 * Turns bind-list metadata into annotation text in two stages, collecting and then rendering.
 * Render merges the bindings into classes, members by owner and structs, then builds every text in
 * memory, and Write puts the result on disk. Each owner goes through RenderClass, which hands raw
 * functions with stated forms to RenderForms and its small function-type parser. Types, Namespaces
 * and Index supply the three shared files. Names are compared and sorted ordinally throughout, so
 * the output order does not depend on culture or on the order of the lists.
 */
using System.Text;

namespace Vorsk.Lua;

/// <summary>
/// Writes Lua language-server annotation files (<c>---@class</c>, <c>---@field</c>, <c>---@param</c>,
/// <c>---@return</c>, <c>---@overload</c>) from the metadata of bind lists: one file per class, named after its
/// Lua name, plus "_types.lua" (the value and struct tables), "_namespaces.lua" (the namespace tables) and
/// "index.md" (every class and function with its one-line description, the whole API on one page). Members carry
/// their XML summaries and parameter texts. Extension methods are written into the file of the class they extend.
/// </summary>
public static class LuaDefinitionWriter
{
    /// <summary>
    /// Lua's reserved words, compared by case as Lua does. Name and LocalName append "_" to a
    /// match, since a parameter or local called "end" would make the written file invalid Lua.
    /// </summary>
    static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local",
        "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>Writes the files into <paramref name="directory"/> and returns how many classes were written.</summary>
    public static int Write(IEnumerable<LuaBindList> lists, string directory)
    {
        // Succeeds when the directory already exists. Files with the same names are overwritten
        // below, but files left from classes that are gone are not deleted.
        Directory.CreateDirectory(directory);
        // Rendering finishes before the first file is written, so a malformed function type, which
        // throws FormatException, leaves existing files untouched.
        var files = Render(lists);
        // The false argument leaves out the byte order mark.
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(directory, name), text, new UTF8Encoding(false));
        // The three subtracted are _types.lua, _namespaces.lua and index.md, so a change to the
        // shared files Render adds must change this number too. Owners known only through
        // extension members count as classes here.
        return files.Count - 3;
    }

    /// <summary>File name -> file text.</summary>
    public static IReadOnlyDictionary<string, string> Render(IEnumerable<LuaBindList> lists)
    {
        // The first entry wins in all three collections: a later class or struct with a known Lua
        // name is ignored, so the order of the lists decides which description is kept.
        var classes = new Dictionary<string, LuaClassMetadata>(StringComparer.Ordinal);
        var members = new Dictionary<string, List<LuaMemberMetadata>>(StringComparer.Ordinal);
        var structs = new SortedDictionary<string, LuaStructMetadata>(StringComparer.Ordinal);
        foreach (var binding in lists.SelectMany(l => l.Bindings))
        {
            if (binding.Metadata is not { } meta) continue;
            // An extension registration gets no class entry of its own; its members are filed
            // below under the Owner each one names.
            if (meta.Kind != LuaBindingKind.Extension) classes.TryAdd(meta.LuaName, meta);
            foreach (var st in meta.Structs ?? Array.Empty<LuaStructMetadata>()) structs.TryAdd(st.LuaName, st);
            foreach (var m in meta.Members)
            {
                if (!members.TryGetValue(m.Owner, out var list)) members[m.Owner] = list = new List<LuaMemberMetadata>();
                // Name and kind together identify a member, so a method and a property may share a
                // name, while a second method of that name is dropped along with its overloads.
                if (!list.Any(x => x.Name == m.Name && x.Kind == m.Kind)) list.Add(m);
            }
        }
        // The union is needed because either side can lack an owner: a class may have no members,
        // and a type may be known only because extension members name it.
        var owners = classes.Keys.Concat(members.Keys).Distinct(StringComparer.Ordinal).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var owner in owners)
        {
            // meta is null for an owner known only by its members; its file then has no base class
            // and no description.
            classes.TryGetValue(owner, out var meta);
            files[owner + ".lua"] = RenderClass(owner, meta?.BaseLuaName, meta?.Doc, members.GetValueOrDefault(owner) ?? new List<LuaMemberMetadata>());
        }
        var types = new StringBuilder(Types);
        foreach (var st in structs.Values)
        {
            AppendDoc(types, st.Doc);
            types.AppendLine($"---@class {st.LuaName}");
            foreach (var field in st.Fields) types.AppendLine($"---@field {field.Name}{(field.Optional ? "?" : "")} {field.LuaType}{Described(field.Doc)}");
            types.AppendLine();
        }
        files["_types.lua"] = types.ToString();
        files["_namespaces.lua"] = Namespaces(owners);
        // structs.Values is already in ordinal order because the dictionary is sorted, so Index
        // does not sort it again.
        files["index.md"] = Index(owners, classes, members, structs.Values);
        return files;
    }

    /// <summary>The one-page list: each class with its description, then its members with theirs.</summary>
    static string Index(List<string> owners, Dictionary<string, LuaClassMetadata> classes, Dictionary<string, List<LuaMemberMetadata>> members,
        IEnumerable<LuaStructMetadata> structs)
    {
        var sb = new StringBuilder("# Script API\n\nEvery class and function scripts can use, with its one-line description. ");
        sb.AppendLine("The annotation files next to this page hold the full descriptions, parameters and types.");
        sb.AppendLine();
        foreach (var owner in owners)
        {
            classes.TryGetValue(owner, out var meta);
            sb.AppendLine($"## {owner}");
            sb.AppendLine();
            if (meta?.BaseLuaName is { } baseName) sb.AppendLine($"Extends `{baseName}`. " + OneLine(meta.Doc));
            else if (meta?.Doc is { } doc) sb.AppendLine(OneLine(doc));
            if (meta?.Doc is not null || meta?.BaseLuaName is not null) sb.AppendLine();
            // OrderBy and ThenBy group the members by kind and then sort by name inside each
            // group, independent of registration order.
            foreach (var m in (members.GetValueOrDefault(owner) ?? new List<LuaMemberMetadata>()).OrderBy(m => Order(m.Kind)).ThenBy(m => m.Name, StringComparer.Ordinal))
            {
                // Methods show the colon or dot a script calls them with, after the last part of
                // the owner's name; a constructor shows the full name. For owner "A.B.C" and name
                // "Run" this gives "C:Run()", "C.Run()" or, for the constructor, "A.B.C()".
                string call = m.Kind switch
                {
                    LuaMemberKind.Method => $"{LocalName(owner)}:{m.Name}()",
                    LuaMemberKind.StaticMethod or LuaMemberKind.RawFunction => $"{LocalName(owner)}.{m.Name}()",
                    LuaMemberKind.Constructor => $"{owner}()",
                    _ => m.Name,
                };
                string text = OneLine(m.Doc);
                sb.AppendLine(text.Length == 0 ? $"- `{call}`" : $"- `{call}` — {text}");
            }
            sb.AppendLine();
        }
        sb.AppendLine("## Value tables");
        sb.AppendLine();
        foreach (var st in structs)
        {
            var keys = string.Join(", ", st.Fields.Select(f => f.Optional ? f.Name + "?" : f.Name));
            string text = OneLine(st.Doc);
            sb.AppendLine($"- `{st.LuaName}` {{ {keys} }}" + (text.Length == 0 ? "" : " — " + text));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Sort rank for the index page, with callable members first. Constants have no case of their
    /// own and fall to the default, last.
    /// </summary>
    static int Order(LuaMemberKind kind) => kind switch
    {
        LuaMemberKind.Constructor => 0,
        LuaMemberKind.StaticMethod or LuaMemberKind.RawFunction => 1,
        LuaMemberKind.Method => 2,
        LuaMemberKind.StaticProperty => 3,
        LuaMemberKind.Property => 4,
        _ => 5,
    };

    /// <summary>The first sentence (or line) of a description.</summary>
    static string OneLine(string? doc)
    {
        if (string.IsNullOrWhiteSpace(doc)) return "";
        string line = doc.Split('\n')[0].Trim();
        // The space after the full stop is part of the search, so "Uses 1.5 units" stays whole
        // while "Moves it. Then stops." becomes "Moves it.". Without a match the entire first line
        // is returned.
        int stop = line.IndexOf(". ", StringComparison.Ordinal);
        return stop > 0 ? line[..(stop + 1)] : line;
    }

    /// <summary>
    /// Gives each line of the text its own "--- " prefix, because an unprefixed line would be read
    /// as Lua code. The carriage return is trimmed so that CRLF text does not leave a stray one
    /// before the line ending.
    /// </summary>
    static void AppendDoc(StringBuilder sb, string? doc)
    {
        if (string.IsNullOrWhiteSpace(doc)) return;
        foreach (var line in doc.Split('\n')) sb.AppendLine("--- " + line.TrimEnd('\r'));
    }

    // A description after an annotation's type, on one line.
    static string Described(string? doc) => string.IsNullOrWhiteSpace(doc) ? "" : " # " + doc.Replace('\n', ' ');

    /// <summary>
    /// The order of the output matters: class line, fields and constructor overloads must come
    /// directly before the local table, since annotations attach to the declaration that follows
    /// them. The functions are then declared on that local.
    /// </summary>
    static string RenderClass(string luaName, string? baseName, string? classDoc, List<LuaMemberMetadata> members)
    {
        string local = LocalName(luaName);
        var sb = new StringBuilder();
        sb.AppendLine("---@meta");
        sb.AppendLine();
        AppendDoc(sb, classDoc);
        sb.AppendLine(baseName is null ? $"---@class {luaName}" : $"---@class {luaName} : {baseName}");
        foreach (var m in members.Where(m => m.Kind is LuaMemberKind.Property or LuaMemberKind.StaticProperty or LuaMemberKind.Constant))
        {
            // A constant gets only that note, whatever its access flags say. A static, read-only
            // property documented as "Gravity." ends up as "# Gravity. (static, read-only)", and
            // with neither text nor note the "#" is left out.
            string note = m.Kind == LuaMemberKind.Constant ? "constant"
                : !m.CanWrite ? "read-only" : !m.CanRead ? "write-only (reads as nil)" : "";
            if (m.Kind == LuaMemberKind.StaticProperty) note = note.Length == 0 ? "static" : "static, " + note;
            string text = m.Doc is null ? note : m.Doc.Replace('\n', ' ') + (note.Length > 0 ? " (" + note + ")" : "");
            sb.AppendLine($"---@field {m.Name} {m.LuaType}" + (text.Length > 0 ? " # " + text : ""));
        }
        // Each constructor signature becomes an overload on the class itself, which describes the
        // call Class(...). No self is listed, because scripts do not pass the class table.
        foreach (var ctor in members.Where(m => m.Kind == LuaMemberKind.Constructor).SelectMany(m => m.Overloads))
            sb.AppendLine($"---@overload fun({Params(ctor, null)}): {luaName}");
        sb.AppendLine($"local {local} = {{}}");
        foreach (var m in members.Where(m => m.Kind is LuaMemberKind.Method or LuaMemberKind.StaticMethod or LuaMemberKind.RawFunction))
        {
            sb.AppendLine();
            bool instance = m.Kind == LuaMemberKind.Method;
            AppendDoc(sb, m.Doc);
            // Stated forms are tested first, so a raw function that has them never reaches the
            // vararg stub below.
            if (m.Kind == LuaMemberKind.RawFunction && m.Forms is { Count: > 0 } forms)
            {
                RenderForms(sb, local, m.Name, forms);
                continue;
            }
            if (m.Kind == LuaMemberKind.RawFunction || m.Overloads.Count == 0)
            {
                sb.AppendLine("---@param ... any");
                sb.AppendLine("---@return any");
                sb.AppendLine($"function {local}.{m.Name}(...) end");
                continue;
            }
            // Only the first signature becomes the function declaration with its parameter lines;
            // the others follow as overload lines. The check above guarantees that there is at
            // least one.
            var first = m.Overloads[0];
            foreach (var p in first.Parameters)
                sb.AppendLine((p.Name == "..." ? $"---@param ... {p.LuaType}" : $"---@param {Name(p.Name)}{(p.Optional ? "?" : "")} {p.LuaType}") + Described(p.Doc));
            foreach (var r in first.Returns) sb.AppendLine($"---@return {r}");
            // An overload's function type has no implicit self, so instance methods must name it
            // here, whereas the colon in the declaration below supplies it.
            foreach (var o in m.Overloads.Skip(1))
                sb.AppendLine($"---@overload fun({Params(o, instance ? luaName : null)}){Returns(o)}");
            string names = string.Join(", ", first.Parameters.Select(p => Name(p.Name)));
            sb.AppendLine($"function {local}{(instance ? ":" : ".")}{m.Name}({names}) end");
        }
        sb.AppendLine();
        // Publishes the local under its full dotted name. For "A.B.C" this assigns into the table
        // A.B, which _namespaces.lua declares.
        sb.AppendLine($"{luaName} = {local}");
        return sb.ToString();
    }

    // A raw function's stated forms: the first gives the ---@param/---@return lines, the rest ---@overload lines.
    static void RenderForms(StringBuilder sb, string local, string name, IReadOnlyList<string> forms)
    {
        var (parameters, returns) = ParseFunctionType(forms[0]);
        // A first parameter written exactly "self" marks the form as an instance method. It is
        // then removed from the list, because the colon in the declaration already provides it.
        bool method = parameters.Count > 0 && parameters[0].Name == "self";
        if (method) parameters = parameters.Skip(1).ToList();
        foreach (var (pName, pType) in parameters) sb.AppendLine($"---@param {pName} {pType}");
        foreach (var r in returns) sb.AppendLine($"---@return {r}");
        // Later forms are copied as written, without being parsed, so they keep their self
        // parameter and are not checked for syntax.
        foreach (var form in forms.Skip(1)) sb.AppendLine($"---@overload {form.Trim()}");
        // The "?" marks an optional parameter in the annotation lines but is not allowed in a Lua
        // parameter list, so "b?" is declared as "b".
        string names = string.Join(", ", parameters.Select(p => p.Name.TrimEnd('?')));
        sb.AppendLine($"function {local}{(method ? ":" : ".")}{name}({names}) end");
    }

    /// <summary>Splits a Lua function type <c>fun(a: T, b?: U): R1, R2</c> into its parameters (name as written,
    /// with a trailing "?" when optional) and results. Nested function types in a parameter are kept whole.</summary>
    static (List<(string Name, string Type)> Parameters, List<string> Returns) ParseFunctionType(string form)
    {
        string text = form.Trim();
        if (!text.StartsWith("fun(", StringComparison.Ordinal)) throw new FormatException($"not a Lua function type: {form}");
        // Index 3 is the parenthesis of "fun(", and the parameter text therefore starts at 4.
        int close = MatchingParen(text, 3);
        var parameters = new List<(string, string)>();
        foreach (var part in SplitTopLevel(text[4..close]))
        {
            // Only the first colon separates name from type, so "cb: fun(x: T): R" gives the name
            // "cb" and the type "fun(x: T): R". A part without a colon, such as "...", gets the
            // type any.
            int colon = part.IndexOf(':');
            parameters.Add(colon < 0 ? (part, "any") : (part[..colon].Trim(), part[(colon + 1)..].Trim()));
        }
        string rest = text[(close + 1)..].Trim();
        var returns = rest.StartsWith(':') ? SplitTopLevel(rest[1..]) : new List<string>();
        return (parameters, returns);
    }

    /// <summary>
    /// Expects open to be the index of a "(" and returns the index of the ")" that brings the depth
    /// back to zero. In "fun(f: fun(): T)" the inner pair goes to depth 2 and back to 1, so the
    /// last character is found.
    /// </summary>
    static int MatchingParen(string text, int open)
    {
        int depth = 0;
        for (int i = open; i < text.Length; i++)
        {
            if (text[i] == '(') depth++;
            else if (text[i] == ')' && --depth == 0) return i;
        }
        throw new FormatException($"unbalanced parentheses in Lua function type: {text}");
    }

    // Splits at commas outside brackets; a nested fun(...): R keeps its results up to the next top-level comma.
    static List<string> SplitTopLevel(string text)
    {
        var parts = new List<string>();
        int depth = 0, start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // The depth keeps commas inside brackets from splitting: "a: table<K, V>, b: U" yields
            // "a: table<K, V>" and "b: U".
            if (c is '(' or '<' or '[' or '{') depth++;
            else if (c is ')' or '>' or ']' or '}') depth--;
            else if (c == ',' && depth == 0)
            {
                parts.Add(text[start..i].Trim());
                start = i + 1;
            }
        }
        // An empty remainder is not added, so the empty text between the parentheses of "fun()"
        // gives no parameters instead of one blank one.
        if (text[start..].Trim() is { Length: > 0 } last) parts.Add(last);
        return parts;
    }

    /// <summary>
    /// Builds the list inside "fun(...)". With self "A.B" and an optional parameter n of type
    /// integer the result is "self: A.B, n?: integer". A "..." parameter never gets the optional
    /// mark.
    /// </summary>
    static string Params(LuaSignature s, string? self)
    {
        var parts = s.Parameters.Select(p => p.Name == "..." ? $"...: {p.LuaType}" : $"{Name(p.Name)}{(p.Optional ? "?" : "")}: {p.LuaType}");
        if (self is not null) parts = new[] { "self: " + self }.Concat(parts);
        return string.Join(", ", parts);
    }

    static string Returns(LuaSignature s) => s.Returns.Count == 0 ? "" : ": " + string.Join(", ", s.Returns);

    static string Name(string name) => name == "..." ? name : Keywords.Contains(name) ? name + "_" : name;

    /// <summary>
    /// Without a dot LastIndexOf returns -1, so the slice starts at 0 and the whole name is kept.
    /// "A.B.end" becomes "end_"; the full name on the left of the final assignment is not changed.
    /// </summary>
    static string LocalName(string luaName)
    {
        string last = luaName[(luaName.LastIndexOf('.') + 1)..];
        return Keywords.Contains(last) ? last + "_" : last;
    }

    /// <summary>
    /// Declares the enclosing tables of each owner, but not the owner itself. "A.B.C" gives "A" and
    /// then "A.B", parents first because the second line indexes the first; a name without dots
    /// adds nothing. The "or {}" form keeps a table that already exists.
    /// </summary>
    static string Namespaces(IEnumerable<string> owners)
    {
        var sb = new StringBuilder("---@meta\n\n");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var owner in owners)
        {
            var parts = owner.Split('.');
            for (int i = 1; i < parts.Length; i++)
            {
                string ns = string.Join('.', parts.Take(i));
                if (seen.Add(ns)) sb.AppendLine($"{ns} = {ns} or {{}}");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The blank lines at the end are part of the value. Render appends the struct descriptions
    /// straight after it, and without a closing newline the first would run on from the last field
    /// line.
    /// </summary>
    const string Types = """
---@meta

---@class Vector2
---@field x number
---@field y number

---@class Vector3
---@field x number
---@field y number
---@field z number

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number



""";
}
