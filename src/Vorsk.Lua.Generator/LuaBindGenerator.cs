using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Vorsk.Lua.Generator;

/// <summary>
/// Writes the Lua bind lists of an assembly from <c>[LuaBind(BindList.X)]</c> on its types and
/// <c>[assembly: LuaBindType(typeof(T), BindList.X)]</c> for types of other assemblies. Output: one
/// registration class per type and <c>{AssemblyName}.LuaBindLists</c> with the five lists.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindGenerator : IIncrementalGenerator
{
    const string BindAttribute = "Vorsk.Lua.LuaBindAttribute";
    const string BindTypeAttribute = "Vorsk.Lua.LuaBindTypeAttribute";
    static readonly DiagnosticDescriptor NotBound = new DiagnosticDescriptor(
        "VLUA001", "Public member not bound to Lua",
        "{0}; scripts cannot reach it. Bind it, or mark it hidden ([LuaHide], or Exclude on [assembly: LuaBindType]).",
        "Vorsk.Lua", DiagnosticSeverity.Warning, isEnabledByDefault: true);

    static readonly DiagnosticDescriptor NoSummary = new DiagnosticDescriptor(
        "VLUA002", "Bound member without a summary",
        "{0} is bound to Lua but has no XML <summary>; it is the game developer's documentation (vorsk lua-defs)",
        "Vorsk.Lua", DiagnosticSeverity.Warning, isEnabledByDefault: true);

    static readonly string[] ListNames = { "Custom", "Engine", "EngineUI", "Dll", "EngineAds" };

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var assemblyName = context.CompilationProvider.Select((c, _) => Namespace(c.AssemblyName));
        var docs = context.AdditionalTextsProvider.Where(static t => t.Path.EndsWith(".xml", System.StringComparison.OrdinalIgnoreCase))
            .Collect().Select(static (files, cancel) => DocIndex.From(files, cancel));

        var localTypes = context.SyntaxProvider.ForAttributeWithMetadataName(
                BindAttribute,
                static (node, _) => node is BaseTypeDeclarationSyntax,
                static (ctx, _) => (Type: (INamedTypeSymbol)ctx.TargetSymbol, Attribute: ctx.Attributes[0], Compilation: ctx.SemanticModel.Compilation))
            .Collect();
        var local = localTypes.Combine(docs).Select(static (input, _) =>
        {
            var (types, docIndex) = input;
            var result = ImmutableArray.CreateBuilder<BoundClass>();
            foreach (var (type, attr, compilation) in types)
            {
                string list = ListName(attr.ConstructorArguments.Length > 0 ? attr.ConstructorArguments[0].Value : null);
                string? name = Named(attr, "Name") as string;
                string ns = Namespace(compilation.AssemblyName) + ".LuaBind";
                if (ClassEmitter.Emit(type, list, name, ImmutableHashSet<string>.Empty, ns, compilation, docIndex) is { } bound) result.Add(bound);
            }
            return result.ToImmutable();
        });

        var external = context.CompilationProvider.Combine(docs).Select(static (input, _) =>
        {
            var (compilation, docIndex) = input;
            var result = ImmutableArray.CreateBuilder<BoundClass>();
            string ns = Namespace(compilation.AssemblyName) + ".LuaBind";
            foreach (var attr in compilation.Assembly.GetAttributes())
            {
                if (attr.AttributeClass?.ToDisplayString() != BindTypeAttribute || attr.ConstructorArguments.Length < 2) continue;
                if (attr.ConstructorArguments[0].Value is not INamedTypeSymbol type) continue;
                string list = ListName(attr.ConstructorArguments[1].Value);
                string? name = Named(attr, "Name") as string;
                var exclude = ImmutableHashSet<string>.Empty;
                var ex = attr.NamedArguments.FirstOrDefault(a => a.Key == "Exclude").Value;
                if (!ex.IsNull && ex.Kind == TypedConstantKind.Array)
                    exclude = ex.Values.Select(v => v.Value as string).Where(v => v is not null).Select(v => v!).ToImmutableHashSet();
                var bound = ClassEmitter.Emit(type, list, name, exclude, ns, compilation, docIndex);
                if (bound is not null) result.Add(bound);
            }
            return new EquatableList(result.ToImmutable());
        });

        // Projects that set VorskLuaDocWarnings (the sources, not the tests) get a warning per bound member without a summary.
        var requireDocs = context.AnalyzerConfigOptionsProvider.Select(static (o, _) =>
            o.GlobalOptions.TryGetValue("build_property.VorskLuaDocWarnings", out var v) && string.Equals(v, "true", System.StringComparison.OrdinalIgnoreCase));
        var all = local.Combine(external).Combine(assemblyName).Combine(requireDocs);
        context.RegisterSourceOutput(all, static (spc, input) =>
        {
            var (((localClasses, externalClasses), asm), docs) = input;
            var classes = localClasses.Concat(externalClasses.Items).GroupBy(c => c.ClassName).Select(g => g.First())
                .OrderBy(c => c.LuaName, System.StringComparer.Ordinal).ToList();
            // An assembly without bindings still gets its (empty) lists, so hosts can join them before any exist.
            foreach (var c in classes)
            {
                spc.AddSource(c.ClassName + ".g.cs", SourceText.From(c.Source, Encoding.UTF8));
                foreach (var w in c.Warnings) spc.ReportDiagnostic(Diagnostic.Create(NotBound, Location.None, w));
                if (docs) foreach (var m in c.MissingDocs) spc.ReportDiagnostic(Diagnostic.Create(NoSummary, Location.None, m));
            }
            spc.AddSource("LuaBindLists.g.cs", SourceText.From(Lists(asm, classes), Encoding.UTF8));
        });
    }

    /// <summary>The assembly name as a namespace: each dotted part made a valid identifier.</summary>
    static string Namespace(string? assemblyName)
    {
        var parts = (assemblyName ?? "Generated").Split('.').Select(part =>
        {
            var chars = part.Select(c => char.IsLetterOrDigit(c) || c == '_' ? c : '_').ToArray();
            var id = new string(chars);
            return id.Length == 0 || char.IsDigit(id[0]) ? "_" + id : id;
        });
        return string.Join(".", parts);
    }

    static object? Named(AttributeData attr, string name) =>
        attr.NamedArguments.FirstOrDefault(a => a.Key == name).Value.Value;

    static string ListName(object? value) => value is int i && i >= 0 && i < ListNames.Length ? ListNames[i] : "Custom";

    static string Lists(string assembly, List<BoundClass> classes)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> by Vorsk.Lua.Generator");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine($"namespace {assembly}");
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>The Lua bind lists of this assembly, written at build time from its [LuaBind] declarations.</summary>");
        sb.AppendLine("    public static class LuaBindLists");
        sb.AppendLine("    {");
        foreach (var list in ListNames)
        {
            var members = classes.Where(c => c.List == list).Select(c => "global::" + c.ClassName + ".Binding");
            sb.AppendLine($"        public static readonly global::Vorsk.Lua.LuaBindList Bind{list} = new global::Vorsk.Lua.LuaBindList(\"Bind{list}\", new global::Vorsk.Lua.LuaClassBinding[]");
            sb.AppendLine("        {");
            foreach (var m in members) sb.AppendLine("            " + m + ",");
            sb.AppendLine("        });");
        }
        sb.AppendLine();
        sb.AppendLine("        /// <summary>BindCustom, BindEngine, BindEngineUI, BindDll, BindEngineAds, in that order.</summary>");
        sb.AppendLine("        public static global::System.Collections.Generic.IReadOnlyList<global::Vorsk.Lua.LuaBindList> All => new[] { BindCustom, BindEngine, BindEngineUI, BindDll, BindEngineAds };");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }
}
