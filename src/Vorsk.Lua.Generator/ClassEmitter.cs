using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Vorsk.Lua.Generator;

/// <summary>
/// Writes the registration class of one bound type: one [UnmanagedCallersOnly] C function per member (or per
/// overload group), the registration function and the metadata for annotation files.
/// </summary>
internal sealed class ClassEmitter
{
    const string Fn = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";
    const string NullFn = "(delegate* unmanaged[Cdecl]<nint, int>)null";

    readonly INamedTypeSymbol _type;
    readonly string _list;
    readonly string _luaName;
    readonly string _shortName;
    readonly ImmutableHashSet<string> _exclude;
    readonly Compilation _compilation;
    readonly string _namespace;
    readonly StringBuilder _functions = new StringBuilder();
    readonly StringBuilder _register = new StringBuilder();
    readonly List<string> _metadata = new List<string>();
    readonly List<(string Name, string Reason)> _skipped = new List<(string Name, string Reason)>();
    readonly HashSet<string> _bound = new HashSet<string>();
    readonly List<string> _missingDocs = new List<string>();
    readonly List<string> _structMetadata = new List<string>();
    int _counter;

    ClassEmitter(INamedTypeSymbol type, string list, string? luaName, ImmutableHashSet<string> exclude, string ns, Compilation compilation)
    {
        _compilation = compilation;
        _type = type;
        _list = list;
        _luaName = string.IsNullOrEmpty(luaName) ? LuaNames.Of(type) : luaName!;
        _shortName = _luaName.Substring(_luaName.LastIndexOf('.') + 1);
        _exclude = exclude;
        _namespace = ns;
    }

    public static BoundClass? Emit(INamedTypeSymbol type, string list, string? luaName, ImmutableHashSet<string> exclude, string ns, Compilation compilation,
        DocIndex? docs)
    {
        if (type.IsGenericType || type.TypeKind == TypeKind.Delegate) return null;
        Docs.Index = docs;
        TypeMapper.UsedStructs = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        try
        {
            return new ClassEmitter(type, list, luaName, exclude, ns, compilation).Run();
        }
        finally
        {
            TypeMapper.UsedStructs = null;
            Docs.Index = null;
        }
    }

    /// <summary>Read and push helpers for the structs that cross as tables, nested ones included.</summary>
    void EmitStructHelpers()
    {
        var done = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        while (true)
        {
            var next = TypeMapper.UsedStructs!.FirstOrDefault(t => !done.Contains(t));
            if (next is null) break;
            done.Add(next);
            var type = (INamedTypeSymbol)next;
            string id = TypeMapper.StructId(type);
            string fq = TypeMapper.Fq(type);
            var shape = TypeMapper.StructMembers(type)!;
            var members = shape.Members;
            string structName = LuaNames.Of(type);
            var fields = members.Select(m => $"new global::Vorsk.Lua.LuaParameterMetadata({Quote(m.Key)}, {Quote(TypeMapper.LuaTypeName(m.Type, TypeMapper.KindOf(m.Type)))}, {(m.Optional ? "true" : "false")}, {QuoteOrNull(MemberDoc(type, m.Member))})");
            _structMetadata.Add($"new global::Vorsk.Lua.LuaStructMetadata({Quote(structName)}, new global::Vorsk.Lua.LuaParameterMetadata[] {{ {string.Join(", ", fields)} }}, {QuoteOrNull(Docs.Summary(type))})");
            var f = _functions;
            f.AppendLine();
            // The keys as Lua strings made once per state, not interned again on every read and push.
            for (int k = 0; k < members.Count; k++)
                f.AppendLine($"        static readonly global::Vorsk.Lua.LuaKey Key_{id}_{k} = new global::Vorsk.Lua.LuaKey({Quote(members[k].Key)});");
            f.AppendLine($"        static bool TryReadStruct_{id}(global::Vorsk.Lua.LuaStack lua, int index, out {fq} value)");
            f.AppendLine("        {");
            f.AppendLine("            value = default;");
            f.AppendLine($"            if (!lua.IsTable(index)) return false;");
            f.AppendLine("            int t = index < 0 ? lua.Top + index + 1 : index;");
            int i = 0;
            foreach (var m in members)
            {
                var k = TypeMapper.KindOf(m.Type);
                string key = $"Key_{id}_{i}";
                string expected = Quote(TypeMapper.Expected(m.Type, k));
                f.AppendLine($"            lua.RawGetField(t, {key});");
                if (m.Optional)
                {
                    f.AppendLine($"            var m{i} = {m.DefaultLiteral};");
                    f.AppendLine($"            if (!lua.IsNil(-1)) {{ if (!{TypeMapper.Read(m.Type, k, "-1", "v" + i)}) {{ lua.Pop(1); return lua.BadKey({Quote(structName)}, {Quote(m.Key)}, {expected}); }} m{i} = v{i}; }}");
                }
                else
                {
                    f.AppendLine($"            if (lua.IsNil(-1)) {{ lua.Pop(1); return lua.BadKey({Quote(structName)}, {Quote(m.Key)}, null); }}");
                    f.AppendLine($"            if (!{TypeMapper.Read(m.Type, k, "-1", "m" + i)}) {{ lua.Pop(1); return lua.BadKey({Quote(structName)}, {Quote(m.Key)}, {expected}); }}");
                }
                f.AppendLine("            lua.Pop(1);");
                if (!shape.ByConstructor) f.AppendLine($"            value.{m.Member} = m{i};");
                i++;
            }
            if (shape.ByConstructor)
                f.AppendLine($"            value = new {fq}({string.Join(", ", Enumerable.Range(0, members.Count).Select(n => "m" + n))});");
            f.AppendLine("            return true;");
            f.AppendLine("        }");
            f.AppendLine();
            f.AppendLine($"        static void PushStruct_{id}(global::Vorsk.Lua.LuaStack lua, {fq} value)");
            f.AppendLine("        {");
            f.AppendLine($"            lua.NewTable(0, {members.Count});");
            for (int k = 0; k < members.Count; k++)
            {
                var m = members[k];
                f.AppendLine($"            {TypeMapper.Push(m.Type, TypeMapper.KindOf(m.Type), "value." + m.Member)}");
                f.AppendLine($"            lua.RawSetField(-2, Key_{id}_{k});");
            }
            f.AppendLine("        }");
        }
    }

    static bool HasAttribute(ISymbol symbol, string name) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    bool Visible(ISymbol m) =>
        m.DeclaredAccessibility == Accessibility.Public && !m.IsImplicitlyDeclared && !_exclude.Contains(m.Name)
        && !HasAttribute(m, "Vorsk.Lua.LuaHideAttribute");

    BoundClass Run()
    {
        string kind;
        var baseType = _type.BaseType;
        string baseExpr = "null";
        string baseLua = "null";
        if (_type.TypeKind == TypeKind.Enum)
        {
            kind = "Enum";
            foreach (var f in _type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue && Visible(f)))
            {
                _register.AppendLine($"        r.Constant(\"{f.Name}\", (long){TypeMapper.Fq(_type)}.{f.Name});");
                Meta(f.Name, "Constant", _luaName, "integer", true, false, "", Docs.Summary(f));
            }
        }
        else
        {
            bool extensionOnly = _type.IsStatic && _type.GetMembers().OfType<IMethodSymbol>()
                .Where(m => m.MethodKind == MethodKind.Ordinary && Visible(m))
                .All(m => m.IsExtensionMethod || RawTarget(m) is not null)
                && !_type.GetMembers().Any(m => m is IPropertySymbol or IFieldSymbol && Visible(m));
            kind = extensionOnly ? "Extension" : "Class";
            if (_type.TypeKind == TypeKind.Class && baseType is { SpecialType: not SpecialType.System_Object } && !baseType.IsGenericType)
            {
                baseExpr = $"typeof({TypeMapper.Fq(baseType)})";
                baseLua = Quote(LuaNames.Of(baseType));
            }
            EmitMembers();
        }

        EmitStructHelpers();
        string cls = LuaNames.Identifier(_luaName);
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> by Vorsk.Lua.Generator");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine($"namespace {_namespace}");
        sb.AppendLine("{");
        sb.AppendLine($"    internal static unsafe class {cls}");
        sb.AppendLine("    {");
        sb.AppendLine($"        public static readonly global::Vorsk.Lua.LuaClassBinding Binding = new global::Vorsk.Lua.LuaClassBinding({Quote(_luaName)}, typeof({TypeMapper.Fq(_type)}), {baseExpr}, global::Vorsk.Lua.LuaBindingKind.{kind}, Register, Metadata());");
        foreach (var s in _skipped) sb.AppendLine($"        // not bound: {s.Name} ({s.Reason})");
        sb.AppendLine();
        sb.AppendLine("        static void Register(global::Vorsk.Lua.LuaClassRegistrar r)");
        sb.AppendLine("        {");
        sb.Append(_register);
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine("        static global::Vorsk.Lua.LuaClassMetadata Metadata() => new global::Vorsk.Lua.LuaClassMetadata(");
        sb.AppendLine($"            {Quote(_luaName)}, {baseLua}, global::Vorsk.Lua.LuaBindingKind.{kind}, new global::Vorsk.Lua.LuaMemberMetadata[]");
        sb.AppendLine("            {");
        foreach (var m in _metadata) sb.AppendLine("                " + m + ",");
        sb.AppendLine("            }, new global::Vorsk.Lua.LuaStructMetadata[]");
        sb.AppendLine("            {");
        foreach (var m in _structMetadata) sb.AppendLine("                " + m + ",");
        sb.AppendLine($"            }}, {QuoteOrNull(Docs.Summary(_type))});");
        sb.Append(_functions);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        // A member is reported when nothing of its name reached Lua (an overload the generator cannot take is
        // fine while another overload of the name is bound).
        var warnings = _skipped.Where(x => !_bound.Contains(x.Name)).Select(x => $"{_type.Name}.{x.Name}: {x.Reason}").Distinct().ToArray();
        return new BoundClass(_list, _luaName, _namespace + "." + cls, sb.ToString(), warnings, _missingDocs.Distinct().ToArray());
    }

    static string Quote(string s) => SymbolDisplay.FormatLiteral(s, true);

    static ITypeSymbol? RawTarget(IMethodSymbol m)
    {
        var a = m.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == "Vorsk.Lua.LuaRawAttribute");
        if (a is null) return null;
        return a.ConstructorArguments.Length == 1 ? a.ConstructorArguments[0].Value as ITypeSymbol : null;
    }

    static bool IsRaw(IMethodSymbol m) => HasAttribute(m, "Vorsk.Lua.LuaRawAttribute");

    void EmitMembers()
    {
        bool isValueType = _type.IsValueType;
        var members = _type.GetMembers().AddRange(MembersOfGenericBases());

        // Constructors.
        if (_type.TypeKind == TypeKind.Class && !_type.IsAbstract && !_type.IsStatic && !HasNoConstructor(_type))
        {
            // The compiler's default constructor counts too; Exclude ".ctor" keeps constructors out.
            var ctors = members.OfType<IMethodSymbol>()
                .Where(m => m.MethodKind == MethodKind.Constructor && m.DeclaredAccessibility == Accessibility.Public
                    && !_exclude.Contains(".ctor") && !HasAttribute(m, "Vorsk.Lua.LuaHideAttribute") && Bindable(m, "constructor"))
                .ToList();
            if (ctors.Count > 0) EmitGroup("New", ctors, Shape.Constructor, null);
        }

        var instance = new Dictionary<string, List<IMethodSymbol>>();
        var statics = new Dictionary<string, List<IMethodSymbol>>();
        var extensions = new Dictionary<(ITypeSymbol Target, string Name), List<IMethodSymbol>>(new TargetComparer());
        foreach (var m in members.OfType<IMethodSymbol>())
        {
            if (m.MethodKind != MethodKind.Ordinary || !Visible(m) || m.IsOverride) continue;
            if (m.IsGenericMethod) { _skipped.Add((m.Name, "a generic method")); continue; }
            if (IsRaw(m))
            {
                EmitRaw(m);
                continue;
            }
            if (!Bindable(m, m.Name)) continue;
            if (m.IsExtensionMethod)
            {
                var target = m.Parameters[0].Type;
                if (!TypeMapper.CanRead(TypeMapper.KindOf(target))) { _skipped.Add((m.Name, $"extends an unsupported type")); continue; }
                Add(extensions, (target, m.Name), m);
            }
            else if (m.IsStatic) Add(statics, m.Name, m);
            else if (!isValueType) Add(instance, m.Name, m);
        }
        foreach (var g in instance) EmitGroup(g.Key, g.Value, Shape.Instance, null);
        foreach (var g in statics) EmitGroup(g.Key, g.Value, Shape.Static, null);
        foreach (var g in extensions) EmitGroup(g.Key.Name, g.Value, Shape.Extension, g.Key.Target);

        foreach (var p in members.OfType<IPropertySymbol>())
        {
            if (!Visible(p) || p.IsOverride || (isValueType && !p.IsStatic)) continue;
            if (p.IsIndexer) { _skipped.Add(("this[]", "an indexer")); continue; }
            var kind = TypeMapper.KindOf(p.Type);
            bool get = p.GetMethod is { DeclaredAccessibility: Accessibility.Public } && TypeMapper.CanPush(kind);
            bool set = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && TypeMapper.CanRead(kind);
            if (!get && !set) { _skipped.Add((p.Name, $"type {p.Type.ToDisplayString()}")); continue; }
            EmitProperty(p, p.Name, p.Type, kind, p.IsStatic, get, set);
        }

        foreach (var e in members.OfType<IEventSymbol>())
            if (Visible(e) && !e.IsOverride && !(isValueType && !e.IsStatic)) _skipped.Add((e.Name, "an event; pass a Lua function to a method instead"));

        foreach (var f in members.OfType<IFieldSymbol>())
        {
            if (!Visible(f) || f.AssociatedSymbol is not null) continue;
            var kind = TypeMapper.KindOf(f.Type);
            if (f.IsConst)
            {
                EmitConstant(f, kind);
                continue;
            }
            if (isValueType && !f.IsStatic) continue;
            bool get = TypeMapper.CanPush(kind);
            bool set = !f.IsReadOnly && TypeMapper.CanRead(kind);
            if (!get && !set) { _skipped.Add((f.Name, $"type {f.Type.ToDisplayString()}")); continue; }
            EmitProperty(f, f.Name, f.Type, kind, f.IsStatic, get, set);
        }
    }

    /// <summary>
    /// Public members of generic base classes (a singleton base's <c>GetInstance</c>, a generic store's methods). A
    /// generic base is never registered itself, so its members are bound on each class built on it, where C#
    /// finds them; members the class declares again win.
    /// </summary>
    IEnumerable<ISymbol> MembersOfGenericBases()
    {
        var seen = new HashSet<string>(_type.GetMembers().Select(m => m.Name));
        for (var b = _type.BaseType; b is { IsGenericType: true }; b = b.BaseType)
        {
            var names = new HashSet<string>();
            foreach (var m in b.GetMembers())
            {
                if (m.DeclaredAccessibility != Accessibility.Public || seen.Contains(m.Name)) continue;
                if (m is IMethodSymbol { MethodKind: not MethodKind.Ordinary }) continue;
                names.Add(m.Name);
                yield return m;
            }
            seen.UnionWith(names);
        }
    }

    /// <summary>A type under a <c>[assembly: LuaNoConstructor(typeof(Base))]</c> of this or a referenced assembly.</summary>
    bool HasNoConstructor(INamedTypeSymbol type)
    {
        var bases = new List<ITypeSymbol>();
        foreach (var assembly in new[] { _compilation.Assembly }.Concat(_compilation.SourceModule.ReferencedAssemblySymbols))
            foreach (var a in assembly.GetAttributes())
                if (a.AttributeClass?.ToDisplayString() == "Vorsk.Lua.LuaNoConstructorAttribute" && a.ConstructorArguments.Length == 1
                    && a.ConstructorArguments[0].Value is ITypeSymbol b)
                    bases.Add(b);
        for (ITypeSymbol? t = type; t is not null; t = t.BaseType)
            if (bases.Any(b => SymbolEqualityComparer.Default.Equals(b, t))) return true;
        return false;
    }

    static void Add<TKey>(Dictionary<TKey, List<IMethodSymbol>> groups, TKey key, IMethodSymbol m)
    {
        if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<IMethodSymbol>();
        list.Add(m);
    }

    bool Bindable(IMethodSymbol m, string name)
    {
        foreach (var p in m.Parameters)
        {
            if (p.IsParams)
            {
                if (p.Type is IArrayTypeSymbol { ElementType: var e } && TypeMapper.CanRead(TypeMapper.KindOf(e))
                    && TypeMapper.KindOf(p.Type) == MarshalKind.Array) continue;
                _skipped.Add((name, $"params {p.Type.ToDisplayString()}"));
                return false;
            }
            var k = TypeMapper.KindOf(p.Type);
            bool ok = p.RefKind == RefKind.Out ? TypeMapper.CanPush(k) : TypeMapper.CanRead(k) && (p.RefKind != RefKind.Ref || TypeMapper.CanPush(k));
            if (!ok) { _skipped.Add((name, $"parameter {p.Name}: {p.Type.ToDisplayString()}")); return false; }
        }
        if (m.MethodKind != MethodKind.Constructor && !m.ReturnsVoid)
        {
            if (m.ReturnsByRef || m.ReturnsByRefReadonly || !TypeMapper.CanPush(TypeMapper.KindOf(m.ReturnType)))
            {
                _skipped.Add((name, $"returns {m.ReturnType.ToDisplayString()}"));
                return false;
            }
        }
        return true;
    }

    enum Shape { Instance, Static, Extension, Constructor }

    /// <summary>The parameters Lua passes (the extended object excluded) with their Lua stack offset.</summary>
    static IEnumerable<IParameterSymbol> LuaParams(IMethodSymbol m, Shape shape) =>
        (shape == Shape.Extension ? m.Parameters.Skip(1) : m.Parameters);

    void EmitGroup(string name, List<IMethodSymbol> overloads, Shape shape, ITypeSymbol? target)
    {
        string id = "F" + (_counter++) + "_" + name;
        string display = _shortName + "." + name;
        int offset = shape == Shape.Static ? 0 : 1;
        bool single = overloads.Count == 1;
        var first = overloads[0];
        bool hasOptional = overloads.Any(o => LuaParams(o, shape).Any(p => p.HasExplicitDefaultValue || p.IsOptional || p.IsParams));
        bool vararg = !single || hasOptional;
        int argCount = offset + LuaParams(first, shape).Count(p => p.RefKind != RefKind.Out);
        int resultCount = ResultCount(first, shape);
        if (!single && overloads.Select(o => ResultCount(o, shape)).Distinct().Count() > 1) resultCount = -1;

        var f = _functions;
        BeginFunction(id, display, keepTop: false);
        if (vararg) f.AppendLine("                int n = lua.Top;");
        string selfExpr = EmitSelf(shape, shape == Shape.Extension ? target! : _type, display);
        if (single)
        {
            EmitCall(first, shape, selfExpr, offset, display, "                ");
        }
        else
        {
            f.AppendLine("                for (int pass = 0; pass < 2; pass++)");
            f.AppendLine("                {");
            f.AppendLine("                    bool strict = pass == 0;");
            foreach (var o in overloads.OrderBy(o => LuaParams(o, shape).Count()))
            {
                var ps = LuaParams(o, shape).Where(p => p.RefKind != RefKind.Out).ToList();
                bool hasParams = ps.Count > 0 && ps[ps.Count - 1].IsParams;
                if (hasParams) ps.RemoveAt(ps.Count - 1);
                int min = ps.Count(p => !(p.HasExplicitDefaultValue || p.IsOptional));
                var tests = new List<string> { $"n >= {offset + min}" };
                if (!hasParams) tests.Add($"n <= {offset + ps.Count}");
                for (int i = 0; i < ps.Count; i++)
                {
                    var p = ps[i];
                    string index = (offset + i + 1).ToString();
                    string test = TypeMapper.Test(p.Type, TypeMapper.KindOf(p.Type), index);
                    tests.Add(i < min ? test : $"(n < {index} || lua.IsNil({index}) || {test})");
                }
                f.AppendLine($"                    if ({string.Join(" && ", tests)})");
                f.AppendLine("                    {");
                EmitCall(o, shape, selfExpr, offset, display, "                        ");
                f.AppendLine("                    }");
            }
            f.AppendLine("                }");
            f.AppendLine($"                return lua.NoOverload({Quote(display)});");
        }
        EndFunction(display, restoreTop: false);

        _bound.Add(shape == Shape.Constructor ? "constructor" : name);
        int a = vararg ? -1 : argCount;
        int r = vararg ? -1 : resultCount;
        switch (shape)
        {
            case Shape.Instance: _register.AppendLine($"            r.Method({Quote(name)}, &{id}, {a}, {r});"); break;
            case Shape.Static: _register.AppendLine($"            r.StaticMethod({Quote(name)}, &{id}, {a}, {r});"); break;
            case Shape.Extension: _register.AppendLine($"            r.ExtensionMethod(typeof({TypeMapper.Fq(target!)}), {Quote(name)}, &{id}, {a}, {r});"); break;
            case Shape.Constructor: _register.AppendLine($"            r.Constructor(&{id}, {a});"); break;
        }

        string owner = shape == Shape.Extension ? LuaNames.Of(target!) : _luaName;
        string metaKind = shape switch { Shape.Static => "StaticMethod", Shape.Constructor => "Constructor", _ => "Method" };
        var sigs = overloads.Select(o => Signature(o, shape));
        // A constructor without a summary of its own is described by its class's.
        string? doc = overloads.Select(o => Docs.Summary(o)).FirstOrDefault(d => d is not null)
            ?? (shape == Shape.Constructor ? Docs.Summary(_type) : null);
        Meta(name, metaKind, owner, "", false, false, string.Join(", ", sigs), doc, source: overloads[0]);
    }

    static int ResultCount(IMethodSymbol m, Shape shape) =>
        (shape == Shape.Constructor || !m.ReturnsVoid ? 1 : 0) + LuaParams(m, shape).Count(ComesBack);

    /// <summary>A parameter whose value comes back to the script as an extra result: out, ref, or [LuaInOut].</summary>
    static bool ComesBack(IParameterSymbol p) => p.RefKind is RefKind.Out or RefKind.Ref || IsInOut(p);

    static bool IsInOut(IParameterSymbol p) => p.RefKind == RefKind.None && HasAttribute(p, "Vorsk.Lua.LuaInOutAttribute");

    /// <summary>
    /// Opens a C function Lua calls: the attribute, the entry point, the stack view and the try block (with the
    /// stack top kept first when <paramref name="keepTop"/>, for a failure to drop what the body pushed). In a debug
    /// build the entry point checks the stack height on return against the result count (see <c>LuaStack.CheckHeight</c>).
    /// </summary>
    void BeginFunction(string id, string display, bool keepTop, bool managedBody = false)
    {
        var f = _functions;
        f.AppendLine();
        f.AppendLine($"        {Fn}");
        f.AppendLine($"        static int {id}(nint L)");
        f.AppendLine("        {");
        // The guard wraps the body in a debug build only; a release build's entry point is the body itself, unless
        // the body is also called from C# (a property setter called by the class's __newindex).
        f.AppendLine("#if DEBUG");
        f.AppendLine("            int guardTop = new global::Vorsk.Lua.LuaStack(L).Top;");
        f.AppendLine($"            return new global::Vorsk.Lua.LuaStack(L).CheckHeight(guardTop, {id}_Body(L), {Quote(display)});");
        if (managedBody)
        {
            f.AppendLine("#else");
            f.AppendLine($"            return {id}_Body(L);");
            f.AppendLine("#endif");
        }
        f.AppendLine("        }");
        f.AppendLine();
        f.AppendLine($"        static int {id}_Body(nint L)");
        f.AppendLine("        {");
        if (!managedBody) f.AppendLine("#endif");
        f.AppendLine("            var lua = new global::Vorsk.Lua.LuaStack(L);");
        if (keepTop) f.AppendLine("            int top = lua.Top;");
        f.AppendLine("            try");
        f.AppendLine("            {");
    }

    /// <summary>Closes a function opened by <see cref="BeginFunction"/>: a C# exception becomes the call's failure result.</summary>
    void EndFunction(string display, bool restoreTop)
    {
        var f = _functions;
        f.AppendLine("            }");
        f.AppendLine("            catch (global::System.Exception e)");
        f.AppendLine("            {");
        if (restoreTop) f.AppendLine("                lua.SetTop(top);");
        f.AppendLine($"                return lua.Exception(e, {Quote(display)});");
        f.AppendLine("            }");
        f.AppendLine("        }");
    }

    void EmitObjectSelf(ITypeSymbol selfType, string display) =>
        _functions.AppendLine($"                if (!lua.TryGetSelf<{TypeMapper.Fq(selfType)}>(1, out var self)) return lua.SelfError(1, {Quote(display)}, {Quote(selfType.Name)});");

    /// <summary>Reads self (or, for an extension, the extended value) at index 1; returns the C# expression for it.</summary>
    string EmitSelf(Shape shape, ITypeSymbol selfType, string display)
    {
        if (shape is Shape.Static or Shape.Constructor) return "";
        var kind = TypeMapper.KindOf(selfType);
        var f = _functions;
        if (kind == MarshalKind.Object)
            EmitObjectSelf(selfType, display);
        else
            f.AppendLine($"                if (!{TypeMapper.Read(selfType, kind, "1", "self")}) return lua.SelfError(1, {Quote(display)}, {Quote(TypeMapper.Expected(selfType, kind))});");
        return "self";
    }

    void EmitCall(IMethodSymbol m, Shape shape, string selfExpr, int offset, string display, string indent)
    {
        var f = _functions;
        var args = new List<string>();
        var extra = new List<(string Name, MarshalKind Kind, ITypeSymbol Type)>();
        int luaIndex = offset;
        int position = 0;
        foreach (var p in LuaParams(m, shape))
        {
            string v = "a" + p.Ordinal;
            var kind = TypeMapper.KindOf(p.Type);
            if (p.RefKind == RefKind.Out)
            {
                args.Add("out var " + v);
                extra.Add((v, kind, p.Type));
                continue;
            }
            luaIndex++;
            position++;
            string index = luaIndex.ToString();
            if (p.IsParams)
            {
                var element = ((IArrayTypeSymbol)p.Type).ElementType;
                var ek = TypeMapper.KindOf(element);
                f.AppendLine($"{indent}var {v} = new {TypeMapper.Fq(element)}[n >= {index} ? n - {index} + 1 : 0];");
                f.AppendLine($"{indent}for (int k = 0; k < {v}.Length; k++)");
                f.AppendLine($"{indent}{{");
                f.AppendLine($"{indent}    if (!{TypeMapper.Read(element, ek, index + " + k", "item")}) return lua.ArgError({index} + k, {position} + k, {Quote(display)}, {Quote(TypeMapper.Expected(element, ek))});");
                f.AppendLine($"{indent}    {v}[k] = item;");
                f.AppendLine($"{indent}}}");
                args.Add(v);
                continue;
            }
            string err = $"return lua.ArgError({index}, {position}, {Quote(display)}, {Quote(TypeMapper.Expected(p.Type, kind))});";
            if (p.HasExplicitDefaultValue || p.IsOptional)
            {
                f.AppendLine($"{indent}var {v} = {TypeMapper.DefaultLiteral(p)};");
                f.AppendLine($"{indent}if (n >= {index} && !lua.IsNil({index})) {{ if (!{TypeMapper.Read(p.Type, kind, index, v + "_")}) {err} {v} = {v}_; }}");
            }
            else f.AppendLine($"{indent}if (!{TypeMapper.Read(p.Type, kind, index, v)}) {err}");
            if (p.RefKind == RefKind.Ref)
            {
                args.Add("ref " + v);
                extra.Add((v, kind, p.Type));
            }
            else
            {
                args.Add(v);
                if (IsInOut(p)) extra.Add((v, kind, p.Type));
            }
        }
        string argList = string.Join(", ", args);
        string call = shape switch
        {
            Shape.Instance => $"{selfExpr}.{m.Name}({argList})",
            Shape.Static => $"{TypeMapper.Fq(_type)}.{m.Name}({argList})",
            Shape.Extension => $"{TypeMapper.Fq(_type)}.{m.Name}({string.Join(", ", new[] { selfExpr }.Concat(args))})",
            _ => $"new {TypeMapper.Fq(_type)}({argList})",
        };
        bool hasResult = shape == Shape.Constructor || !m.ReturnsVoid;
        f.AppendLine(hasResult ? $"{indent}var result = {call};" : $"{indent}{call};");
        f.AppendLine($"{indent}lua.PushOk();");
        if (hasResult)
        {
            var rk = shape == Shape.Constructor ? MarshalKind.Object : TypeMapper.KindOf(m.ReturnType);
            f.AppendLine($"{indent}{TypeMapper.Push(m.ReturnType, rk, "result")}");
        }
        foreach (var (name, kind, type) in extra) f.AppendLine($"{indent}{TypeMapper.Push(type, kind, name)}");
        f.AppendLine($"{indent}return {(hasResult ? 1 : 0) + extra.Count} + global::Vorsk.Lua.LuaStack.FlagCount;");
    }

    void EmitRaw(IMethodSymbol m)
    {
        if (!m.IsStatic || m.ReturnType.SpecialType != SpecialType.System_Int32 || m.Parameters.Length != 1
            || TypeMapper.Fq(m.Parameters[0].Type) != "global::Vorsk.Lua.LuaStack")
        {
            _skipped.Add((m.Name, $"a raw function is 'static int Name(LuaStack lua)'"));
            return;
        }
        _bound.Add(m.Name);
        string id = "R" + (_counter++) + "_" + m.Name;
        string display = _shortName + "." + m.Name;
        BeginFunction(id, display, keepTop: true);
        _functions.AppendLine($"                return lua.FinishRaw({TypeMapper.Fq(_type)}.{m.Name}(lua));");
        EndFunction(display, restoreTop: true);
        var target = RawTarget(m);
        string owner = _luaName;
        if (target is not null)
        {
            owner = LuaNames.Of(target);
            _register.AppendLine($"            r.ExtensionRawFunction(typeof({TypeMapper.Fq(target)}), {Quote(m.Name)}, &{id});");
        }
        else _register.AppendLine($"            r.RawFunction({Quote(m.Name)}, &{id});");
        Meta(m.Name, "RawFunction", owner, "", false, false,
            "new global::Vorsk.Lua.LuaSignature(new global::Vorsk.Lua.LuaParameterMetadata[] { new global::Vorsk.Lua.LuaParameterMetadata(\"...\", \"any\", true) }, new string[] { \"any\" })",
            RawDoc(m) ?? Docs.Summary(m), RawForms(m), m);
    }

    static string? MemberDoc(INamedTypeSymbol type, string member) =>
        type.GetMembers(member).Select(Docs.Summary).FirstOrDefault(d => d is not null);

    static AttributeData? RawAttribute(IMethodSymbol m) =>
        m.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == "Vorsk.Lua.LuaRawAttribute");

    // The description stated on [LuaRaw(Doc = ...)], if any.
    static string? RawDoc(IMethodSymbol m) =>
        RawAttribute(m)?.NamedArguments.FirstOrDefault(a => a.Key == "Doc").Value.Value as string;

    // The call forms stated on [LuaRaw] (Signature first, then Overloads) as a C# array expression, or "null".
    static string RawForms(IMethodSymbol m)
    {
        var a = RawAttribute(m);
        if (a is null) return "null";
        var forms = new List<string>();
        string? first = null;
        foreach (var arg in a.NamedArguments)
        {
            if (arg.Key == "Signature") first = arg.Value.Value as string;
            else if (arg.Key == "Overloads" && !arg.Value.IsNull)
                forms.AddRange(arg.Value.Values.Select(v => v.Value as string).Where(v => v is not null)!);
        }
        if (first is not null) forms.Insert(0, first);
        return forms.Count == 0 ? "null" : $"new string[] {{ {string.Join(", ", forms.Select(Quote))} }}";
    }

    // Lua types stated with [LuaParam(name, luaType)] on the method, by parameter name.
    static Dictionary<string, string> StatedParamTypes(IMethodSymbol m)
    {
        var types = new Dictionary<string, string>();
        foreach (var a in m.GetAttributes().Where(x => x.AttributeClass?.ToDisplayString() == "Vorsk.Lua.LuaParamAttribute"))
            if (a.ConstructorArguments.Length == 2 && a.ConstructorArguments[0].Value is string name && a.ConstructorArguments[1].Value is string type)
                types[name] = type;
        return types;
    }

    void EmitProperty(ISymbol member, string name, ITypeSymbol type, MarshalKind kind, bool isStatic, bool get, bool set)
    {
        string display = _shortName + "." + name;
        string owner = isStatic ? TypeMapper.Fq(_type) : "self";
        string g = NullFn, s = NullFn;
        var f = _functions;
        if (get)
        {
            string id = "G" + (_counter++) + "_" + name;
            g = "&" + id;
            BeginFunction(id, display, keepTop: false);
            if (!isStatic) EmitObjectSelf(_type, display);
            f.AppendLine($"                var value = {owner}.{name};");
            f.AppendLine("                lua.PushOk();");
            f.AppendLine($"                {TypeMapper.Push(type, kind, "value")}");
            f.AppendLine("                return 1 + global::Vorsk.Lua.LuaStack.FlagCount;");
            EndFunction(display, restoreTop: false);
        }
        string body = "null";
        if (set)
        {
            string id = "S" + (_counter++) + "_" + name;
            s = "&" + id;
            if (!isStatic) body = "&" + id + "_Body";
            string index = isStatic ? "1" : "2";
            BeginFunction(id, display, keepTop: false, managedBody: !isStatic);
            if (!isStatic) EmitObjectSelf(_type, display);
            f.AppendLine($"                if (!{TypeMapper.Read(type, kind, index, "value")}) return lua.ArgError({index}, 1, {Quote(display)}, {Quote(TypeMapper.Expected(type, kind))});");
            f.AppendLine($"                {owner}.{name} = value;");
            f.AppendLine("                lua.PushOk();");
            f.AppendLine("                return global::Vorsk.Lua.LuaStack.FlagCount;");
            EndFunction(display, restoreTop: false);
        }
        _bound.Add(name);
        _register.AppendLine(isStatic
            ? $"            r.StaticProperty({Quote(name)}, {g}, {s});"
            : $"            r.Property({Quote(name)}, {g}, {s}, {body});");
        Meta(name, isStatic ? "StaticProperty" : "Property", _luaName, TypeMapper.LuaTypeName(type, kind), get, set, "", Docs.Summary(member), source: member);
    }

    void EmitConstant(IFieldSymbol f, MarshalKind kind)
    {
        string value = $"{TypeMapper.Fq(_type)}.{f.Name}";
        string? call = kind switch
        {
            MarshalKind.Boolean => $"r.Constant({Quote(f.Name)}, {value});",
            MarshalKind.Single or MarshalKind.Double => $"r.Constant({Quote(f.Name)}, (double){value});",
            MarshalKind.String => $"r.Constant({Quote(f.Name)}, (string){value});",
            MarshalKind.SByte or MarshalKind.Byte or MarshalKind.Int16 or MarshalKind.UInt16 or MarshalKind.Int32
                or MarshalKind.UInt32 or MarshalKind.Int64 or MarshalKind.UInt64 or MarshalKind.Enum => $"r.Constant({Quote(f.Name)}, (long){value});",
            _ => null,
        };
        if (call is null) { _skipped.Add((f.Name, $"constant of type {f.Type.ToDisplayString()}")); return; }
        _bound.Add(f.Name);
        _register.AppendLine("            " + call);
        Meta(f.Name, "Constant", _luaName, TypeMapper.LuaTypeName(f.Type, kind), true, false, "", Docs.Summary(f));
    }

    string Signature(IMethodSymbol m, Shape shape)
    {
        var stated = StatedParamTypes(m);
        var texts = Docs.Params(m);
        var ps = LuaParams(m, shape).Where(p => p.RefKind != RefKind.Out)
            .Select(p => p.IsParams
                ? $"new global::Vorsk.Lua.LuaParameterMetadata(\"...\", {Quote(TypeMapper.LuaTypeName(((IArrayTypeSymbol)p.Type).ElementType, TypeMapper.KindOf(((IArrayTypeSymbol)p.Type).ElementType)))}, true)"
                : $"new global::Vorsk.Lua.LuaParameterMetadata({Quote(p.Name)}, {Quote(stated.TryGetValue(p.Name, out var luaType) ? luaType : TypeMapper.LuaTypeName(p.Type, TypeMapper.KindOf(p.Type)))}, {(p.HasExplicitDefaultValue || p.IsOptional ? "true" : "false")}, {QuoteOrNull(texts.TryGetValue(p.Name, out var text) ? text : null)})");
        var rets = new List<string>();
        if (shape == Shape.Constructor) rets.Add(Quote(_luaName));
        else if (!m.ReturnsVoid) rets.Add(Quote(TypeMapper.LuaTypeName(m.ReturnType, TypeMapper.KindOf(m.ReturnType))));
        foreach (var p in LuaParams(m, shape).Where(ComesBack))
            rets.Add(Quote(TypeMapper.LuaTypeName(p.Type, TypeMapper.KindOf(p.Type))));
        return $"new global::Vorsk.Lua.LuaSignature(new global::Vorsk.Lua.LuaParameterMetadata[] {{ {string.Join(", ", ps)} }}, new string[] {{ {string.Join(", ", rets)} }})";
    }

    /// <summary>Member metadata for the annotation files; a member without a description is listed for the missing-summary warning.</summary>
    void Meta(string name, string kind, string owner, string luaType, bool canRead, bool canWrite, string signatures, string? doc, string forms = "null",
        ISymbol? source = null)
    {
        if (doc is null && kind != "Constant" && source is not null && Docs.Known(source, _compilation)) _missingDocs.Add($"{_type.Name}.{name}");
        _metadata.Add($"new global::Vorsk.Lua.LuaMemberMetadata({Quote(name)}, global::Vorsk.Lua.LuaMemberKind.{kind}, {Quote(owner)}, {Quote(luaType)}, {(canRead ? "true" : "false")}, {(canWrite ? "true" : "false")}, new global::Vorsk.Lua.LuaSignature[] {{ {signatures} }}, {(doc is null ? "null" : Quote(doc))}, {forms})");
    }

    static string? QuoteOrNull(string? text) => text is null ? "null" : Quote(text);

    sealed class TargetComparer : IEqualityComparer<(ITypeSymbol Target, string Name)>
    {
        public bool Equals((ITypeSymbol Target, string Name) x, (ITypeSymbol Target, string Name) y) =>
            SymbolEqualityComparer.Default.Equals(x.Target, y.Target) && x.Name == y.Name;

        public int GetHashCode((ITypeSymbol Target, string Name) obj) =>
            SymbolEqualityComparer.Default.GetHashCode(obj.Target) ^ obj.Name.GetHashCode();
    }
}
