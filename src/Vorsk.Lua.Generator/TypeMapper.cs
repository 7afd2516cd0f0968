/*
 * Classifies a Roslyn type symbol as a MarshalKind and turns that kind into text: C# snippets that
 * read, test or push a Lua value, and type names for annotations and errors. KindOf comes first;
 * its result then travels with the same type into Read, Test, Push, Expected and LuaTypeName,
 * which don't check that the two agree. Kinds with an element recurse through ElementOf, and
 * struct kinds rest on StructMembers. Read and Push also record the structs they name in the
 * per-thread UsedStructs, so that set must be in place before snippets are built. The snippets
 * expect a variable lua in scope, and some tests also need strict.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Vorsk.Lua.Generator;

/// <summary>Maps C# types to their Lua crossing and writes the read/test/push code for each.</summary>
internal static class TypeMapper
{
    /// <summary>
    /// The "global::" prefix lets generated code name the type whatever usings or namespace
    /// surround it. KindOf and KindOfSpecial compare this exact text, and StructId strips the
    /// prefix. Built-in types come out as keywords, so an Int32 gives "int".
    /// </summary>
    public static string Fq(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>
    /// Tests run from the most specific to the most general, and the first match decides. It is
    /// mutually recursive with IsElement and IsTableStruct, so a container or struct is supported
    /// only if what it holds is. Unsupported is an ordinary result, not an error; CanRead and
    /// CanPush filter it.
    /// </summary>
    public static MarshalKind KindOf(ITypeSymbol type)
    {
        // Special types go first because string and object are classes and the numbers are
        // structs: further down, string would end as Object and int would be searched for struct
        // members.
        switch (type.SpecialType)
        {
            case SpecialType.System_Void: return MarshalKind.Void;
            case SpecialType.System_Boolean: return MarshalKind.Boolean;
            case SpecialType.System_SByte: return MarshalKind.SByte;
            case SpecialType.System_Byte: return MarshalKind.Byte;
            case SpecialType.System_Int16: return MarshalKind.Int16;
            case SpecialType.System_UInt16: return MarshalKind.UInt16;
            case SpecialType.System_Int32: return MarshalKind.Int32;
            case SpecialType.System_UInt32: return MarshalKind.UInt32;
            case SpecialType.System_Int64: return MarshalKind.Int64;
            case SpecialType.System_UInt64: return MarshalKind.UInt64;
            case SpecialType.System_Single: return MarshalKind.Single;
            case SpecialType.System_Double: return MarshalKind.Double;
            case SpecialType.System_String: return MarshalKind.String;
            case SpecialType.System_Object: return MarshalKind.Any;
            case SpecialType.System_Char: return MarshalKind.Char;
        }
        // T? takes its support from T: int? is Nullable because int is Int32, while T? of a struct
        // that can't cross is Unsupported. This must precede the struct rule, which turns generic
        // structs away. A string? is no System.Nullable, so it has already left as String.
        if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
            return KindOf(nullable.TypeArguments[0]) is var inner && inner != MarshalKind.Unsupported && inner != MarshalKind.Nullable
                && nullable.TypeArguments[0].IsValueType ? MarshalKind.Nullable : MarshalKind.Unsupported;
        // Taken before the general array rule, or byte[] would become an Array of Byte and cross
        // as a table instead of a string.
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte }) return MarshalKind.Bytes;
        // Only one-dimensional arrays qualify. An int[,] fails both rank tests, isn't a named type
        // either, and so ends as Unsupported on the next line, as type parameters and pointers do.
        if (type is IArrayTypeSymbol { Rank: 1 } array) return IsElement(array.ElementType) ? MarshalKind.Array : MarshalKind.Unsupported;
        if (type is not INamedTypeSymbol named) return MarshalKind.Unsupported;
        // ConstructedFrom drops the type arguments, so List<int> and List<string> both compare as
        // "List<T>"; the T in the text is the declared parameter name and must match. A list with
        // an unusable element returns Unsupported here instead of falling through to Object.
        if (named.IsGenericType && named.TypeArguments.Length == 1
            && named.ConstructedFrom.ToDisplayString() is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IReadOnlyList<T>"
                or "System.Collections.Generic.IList<T>")
            return IsElement(named.TypeArguments[0]) ? MarshalKind.List : MarshalKind.Unsupported;
        // Key and value are checked separately: Dictionary<int, float> passes, while
        // Dictionary<string, int[]> is Unsupported because IsElement refuses arrays as values.
        if (named.IsGenericType && named.TypeArguments.Length == 2
            && named.ConstructedFrom.ToDisplayString() is "System.Collections.Generic.Dictionary<TKey, TValue>"
                or "System.Collections.Generic.IDictionary<TKey, TValue>" or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>")
            return IsDictionaryKey(named.TypeArguments[0]) && IsElement(named.TypeArguments[1]) ? MarshalKind.Dictionary : MarshalKind.Unsupported;
        // Enums are value types that aren't TypeKind.Struct, and delegates aren't TypeKind.Class,
        // so without these two lines both would end as Unsupported.
        if (named.TypeKind == TypeKind.Enum) return MarshalKind.Enum;
        if (named.TypeKind == TypeKind.Delegate) return MarshalKind.Delegate;
        // These names must be matched before the general rules: Vector2 has a constructor that
        // fits its X and Y fields and would pass as a Struct, and System.Type would pass as an
        // Object.
        string full = Fq(named);
        switch (full)
        {
            case "global::System.Numerics.Vector2": return MarshalKind.Vector2;
            case "global::System.Numerics.Vector3": return MarshalKind.Vector3;
            case "global::System.Numerics.Vector4": return MarshalKind.Vector4;
            case "global::System.Numerics.Quaternion": return MarshalKind.Quaternion;
            case "global::Vorsk.Lua.LuaFunction": return MarshalKind.Function;
            case "global::Vorsk.Lua.LuaTable": return MarshalKind.Table;
            case "global::System.Type": return MarshalKind.Type;
        }
        // Depth starts at 0 here, and IsTableStruct raises it for each struct nested directly
        // inside. Generic and ref-like structs are refused before their members are looked at.
        if (named.IsValueType && !named.IsRefLikeType && named.TypeKind == TypeKind.Struct && !named.IsGenericType
            && IsTableStruct(named, 0)) return MarshalKind.Struct;
        if (named.IsRefLikeType || named.IsValueType) return MarshalKind.Unsupported;
        // Accepts a class or interface without looking at its members, so HashSet<int> or
        // IEnumerable<int> crosses as an Object, not as an array table.
        if (named.TypeKind is TypeKind.Class or TypeKind.Interface) return MarshalKind.Object;
        return MarshalKind.Unsupported;
    }

    /// <summary>Structs used by the code being written; the emitter adds their read and push helpers.</summary>
    [System.ThreadStatic] public static HashSet<ITypeSymbol>? UsedStructs;

    /// <summary>
    /// The members a struct crosses with, keyed in lower camel case. A struct with a public constructor whose
    /// parameters each name a readable member of the same type crosses with those (the longest such constructor;
    /// a parameter's default value is the key's default, so <c>a</c> of a colour may be left out); it is read by
    /// calling that constructor. Otherwise its public instance fields, or else its settable properties, all required.
    /// </summary>
    public static StructShape? StructMembers(INamedTypeSymbol type)
    {
        // Candidates that a constructor parameter may match. Read-only fields and get-only
        // properties count, since their values go in through the constructor; the two fallbacks
        // below need writable members. Anything that isn't a suitable field or property gets a
        // null type and is filtered out.
        var readable = type.GetMembers().Where(m => !m.IsStatic && m.DeclaredAccessibility == Accessibility.Public && !m.IsImplicitlyDeclared)
            .Select(m => m switch
            {
                IFieldSymbol f when !f.IsConst && f.AssociatedSymbol is null => (m.Name, (ITypeSymbol?)f.Type),
                IPropertySymbol p when !p.IsIndexer && p.GetMethod is { DeclaredAccessibility: Accessibility.Public } => (m.Name, (ITypeSymbol?)p.Type),
                _ => (m.Name, null),
            })
            .Where(m => m.Item2 is not null).ToList();
        // Holds the longest fully matched constructor so far; one that fails leaves it untouched.
        StructShape? best = null;
        foreach (var ctor in type.InstanceConstructors)
        {
            // A parameterless constructor would match trivially with no keys, and that empty shape
            // would be returned before the fields and properties were tried.
            if (ctor.DeclaredAccessibility != Accessibility.Public || ctor.Parameters.Length == 0) continue;
            // Each member in the best shape stands for one parameter, so the counts compare
            // directly. With ">=", the first of two matching constructors of equal length wins.
            if (best is not null && best.Members.Count >= ctor.Parameters.Length) continue;
            var members = new List<StructMember>();
            foreach (var p in ctor.Parameters)
            {
                // A ref, in or out parameter rules out the whole constructor; null members mark
                // the failure after the loop is left.
                if (p.RefKind != RefKind.None) { members = null; break; }
                // Names match without regard to case, so parameter r finds member R, but the types
                // must be the same: an int parameter doesn't match a float member.
                var match = readable.FirstOrDefault(m => string.Equals(m.Name, p.Name, System.StringComparison.OrdinalIgnoreCase)
                    && SymbolEqualityComparer.Default.Equals(m.Item2, p.Type));
                // FirstOrDefault on tuples returns a tuple of nulls, not null, when nothing
                // matches, so the type slot is what shows a miss.
                if (match.Item2 is null) { members = null; break; }
                bool optional = p.HasExplicitDefaultValue;
                // Key and member both come from the matched member, not the parameter. For a
                // constructor (float r, float g, float b, float a = 1f) over R, G, B and A, the
                // last entry has key "a", member "A" and default "((float)(1f))".
                members.Add(new StructMember(LowerCamel(match.Name), match.Name, p.Type, optional, optional ? DefaultLiteral(p) : null));
            }
            if (members is not null) best = new StructShape(members, true);
        }
        // A matched constructor settles the shape even if the struct has more public members;
        // those it doesn't take have no key and don't cross.
        if (best is not null) return best;
        // Used when no constructor matched. Read-only fields are left out because this shape is
        // read by setting each member.
        var fields = type.GetMembers().OfType<IFieldSymbol>()
            .Where(f => !f.IsStatic && !f.IsConst && !f.IsReadOnly && f.DeclaredAccessibility == Accessibility.Public && f.AssociatedSymbol is null)
            .Select(f => new StructMember(LowerCamel(f.Name), f.Name, f.Type, false, null)).ToList();
        // A single writable public field is enough to leave the properties out: with field X and
        // property Y, the table has only the key x.
        if (fields.Count > 0) return new StructShape(fields, false);
        // Init-only setters are excluded, as they can't be assigned once the value has been
        // constructed.
        var props = type.GetMembers().OfType<IPropertySymbol>()
            .Where(p => !p.IsStatic && !p.IsIndexer && p.DeclaredAccessibility == Accessibility.Public
                && p.GetMethod is { DeclaredAccessibility: Accessibility.Public } && p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false })
            .Select(p => new StructMember(LowerCamel(p.Name), p.Name, p.Type, false, null)).ToList();
        // Null means there is nothing to cross with, and IsTableStruct turns it into Unsupported.
        return props.Count > 0 ? new StructShape(props, false) : null;
    }

    /// <summary>A member name with its first letter lowered: the key of a value table.</summary>
    public static string LowerCamel(string name) =>
        name.Length == 0 || char.IsLower(name[0]) ? name : char.ToLowerInvariant(name[0]) + name.Substring(1);

    /// <summary>
    /// True when each member of the struct can cross in both directions. One bad member rejects the
    /// whole struct; it is not skipped.
    /// </summary>
    static bool IsTableStruct(INamedTypeSymbol type, int depth)
    {
        // The outer struct is depth 0, so three further levels of directly nested structs pass and
        // a fourth rejects the outermost one. The limit also ends the descent when a struct has a
        // settable property of its own type.
        if (depth > 3) return false;
        var shape = StructMembers(type);
        if (shape is null) return false;
        foreach (var t in shape.Members.Select(m => m.Type))
        {
            // Nested structs are followed here instead of through KindOf, which would restart the
            // depth at 0 and defeat the limit. Built-in numbers and the numerics types are structs
            // to Roslyn too, so KindOfSpecial sends them on to KindOf.
            if (t is INamedTypeSymbol { TypeKind: TypeKind.Struct } inner && KindOfSpecial(inner) is null)
            {
                if (inner.IsRefLikeType || inner.IsGenericType || !IsTableStruct(inner, depth + 1)) return false;
                continue;
            }
            // Arrays are missing from this list on purpose of the rule: an int[] member is
            // accepted, while a List<int> member rejects the struct. Delegates are refused because
            // they can be read but not pushed.
            var k = KindOf(t);
            if (k is MarshalKind.Unsupported or MarshalKind.Delegate or MarshalKind.List or MarshalKind.Dictionary or MarshalKind.Void) return false;
        }
        return true;
    }

    /// <summary>
    /// Only null or not null matters to the caller: null means "inspect it as a table struct", and
    /// Any is a mere marker, not the type's real kind.
    /// </summary>
    static MarshalKind? KindOfSpecial(INamedTypeSymbol type) =>
        type.SpecialType != SpecialType.None ? MarshalKind.Any : Fq(type) switch
        {
            "global::System.Numerics.Vector2" or "global::System.Numerics.Vector3" or "global::System.Numerics.Vector4"
                or "global::System.Numerics.Quaternion" => MarshalKind.Any,
            _ => null,
        };

    /// <summary>
    /// Makes the identifier suffix of the struct helpers: "global::A.B.Tint" becomes "A_B_Tint".
    /// KindOf keeps generic structs out of the Struct kind, so no angle brackets reach this point.
    /// Helper declarations must use the same id as the calls.
    /// </summary>
    public static string StructId(ITypeSymbol type) => Fq(type).Replace("global::", "").Replace('.', '_');

    /// <summary>
    /// Building a call's text also records the struct, which ties each helper to its use. Only this
    /// type is added; structs among its members are added when Read or Push is called for them.
    /// With UsedStructs null, the name is still returned but nothing is recorded.
    /// </summary>
    static string UseStruct(ITypeSymbol type)
    {
        UsedStructs?.Add(type);
        return StructId(type);
    }

    /// <summary>
    /// Containers can't hold containers directly: List&lt;int[]&gt; is refused. Bytes and Nullable
    /// aren't excluded, so byte[][] and List&lt;int?&gt; are allowed.
    /// </summary>
    static bool IsElement(ITypeSymbol element)
    {
        var k = KindOf(element);
        return k is not (MarshalKind.Unsupported or MarshalKind.Void or MarshalKind.Array or MarshalKind.List or MarshalKind.Dictionary or MarshalKind.Delegate);
    }

    /// <summary>
    /// IntegerKey relies on this set and takes a key that isn't string to be an integer, so adding
    /// another sort of key here means changing that method too. A ulong works as a value but not as
    /// a key.
    /// </summary>
    static bool IsDictionaryKey(ITypeSymbol key) =>
        key.SpecialType is SpecialType.System_String or SpecialType.System_Int32 or SpecialType.System_Int64 or SpecialType.System_Int16
            or SpecialType.System_UInt16 or SpecialType.System_UInt32 or SpecialType.System_Byte or SpecialType.System_SByte;

    /// <summary>The key type of a dictionary when it is an integer type (null for string keys).</summary>
    static ITypeSymbol? IntegerKey(ITypeSymbol type) =>
        ((INamedTypeSymbol)type).TypeArguments[0] is { SpecialType: not SpecialType.System_String } key ? key : null;

    /// <summary>The element type of an array or list; the value type of a dictionary; the underlying type of a T?.</summary>
    public static ITypeSymbol ElementOf(ITypeSymbol type) =>
        type is IArrayTypeSymbol a ? a.ElementType : ((INamedTypeSymbol)type).TypeArguments[((INamedTypeSymbol)type).TypeArguments.Length - 1];

    /// <summary>The Lua type name shown in annotation files and error messages.</summary>
    public static string LuaTypeName(ITypeSymbol type, MarshalKind kind) => kind switch
    {
        MarshalKind.Boolean => "boolean",
        MarshalKind.SByte or MarshalKind.Byte or MarshalKind.Int16 or MarshalKind.UInt16 or MarshalKind.Int32
            or MarshalKind.UInt32 or MarshalKind.Int64 or MarshalKind.UInt64 => "integer",
        MarshalKind.Enum => LuaNames.Of(type),
        MarshalKind.Single or MarshalKind.Double => "number",
        MarshalKind.String or MarshalKind.Bytes or MarshalKind.Char => "string",
        MarshalKind.Nullable => LuaTypeName(ElementOf(type), KindOf(ElementOf(type))) + "?",
        MarshalKind.Vector2 => "Vector2",
        MarshalKind.Vector3 => "Vector3",
        MarshalKind.Vector4 => "Vector4",
        MarshalKind.Quaternion => "Quaternion",
        MarshalKind.Object => LuaNames.Of(type),
        MarshalKind.Function or MarshalKind.Delegate => "function",
        MarshalKind.Table or MarshalKind.Type => "table",
        MarshalKind.Array or MarshalKind.List => LuaTypeName(ElementOf(type), KindOf(ElementOf(type))) + "[]",
        MarshalKind.Dictionary => $"table<{(IntegerKey(type) is null ? "string" : "integer")}, {LuaTypeName(ElementOf(type), KindOf(ElementOf(type)))}>",
        MarshalKind.Struct => LuaNames.Of(type),
        _ => "any",
    };

    /// <summary>Expected-type text of a bad-argument error.</summary>
    public static string Expected(ITypeSymbol type, MarshalKind kind) => kind switch
    {
        MarshalKind.Object => type.Name,
        MarshalKind.Enum => type.Name + " member (integer or name)",
        MarshalKind.Vector2 => "table {x, y}",
        MarshalKind.Vector3 => "table {x, y, z}",
        MarshalKind.Vector4 or MarshalKind.Quaternion => "table {x, y, z, w}",
        MarshalKind.Type => "class table",
        MarshalKind.Char => "string (one character)",
        MarshalKind.Nullable => Expected(ElementOf(type), KindOf(ElementOf(type))) + " or nil",
        MarshalKind.Struct => "table (" + type.Name + ")",
        MarshalKind.Array or MarshalKind.List => "array table of " + Expected(ElementOf(type), KindOf(ElementOf(type))),
        MarshalKind.Dictionary => $"table of {(IntegerKey(type) is null ? "string" : "integer")} keys to {Expected(ElementOf(type), KindOf(ElementOf(type)))}",
        _ => LuaTypeName(type, kind),
    };

    /// <summary>A call that reads Lua index <paramref name="index"/> into <c>out var name</c> and returns whether it worked.</summary>
    public static string Read(ITypeSymbol type, MarshalKind kind, string index, string name)
    {
        // Needed only by the kinds whose reader takes the type itself as its type argument: enums,
        // objects and delegates.
        string fq = Fq(type);
        // Containers pass a static lambda that reads one element, with its own stack l and index
        // i. A dictionary adds its key type only for integer keys: TryGetDictionary<int, float>
        // against TryGetDictionary<float>. The fallback "false" declares no variable, so check
        // CanRead before using the name.
        return kind switch
        {
            MarshalKind.Boolean => $"lua.TryGetBoolean({index}, out var {name})",
            MarshalKind.SByte => $"lua.TryGetSByte({index}, out var {name})",
            MarshalKind.Byte => $"lua.TryGetByte({index}, out var {name})",
            MarshalKind.Int16 => $"lua.TryGetInt16({index}, out var {name})",
            MarshalKind.UInt16 => $"lua.TryGetUInt16({index}, out var {name})",
            MarshalKind.Int32 => $"lua.TryGetInt32({index}, out var {name})",
            MarshalKind.UInt32 => $"lua.TryGetUInt32({index}, out var {name})",
            MarshalKind.Int64 => $"lua.TryGetInt64({index}, out var {name})",
            MarshalKind.UInt64 => $"lua.TryGetUInt64({index}, out var {name})",
            MarshalKind.Single => $"lua.TryGetSingle({index}, out var {name})",
            MarshalKind.Double => $"lua.TryGetNumber({index}, out var {name})",
            MarshalKind.String => $"lua.TryGetString({index}, out var {name})",
            MarshalKind.Char => $"lua.TryGetChar({index}, out var {name})",
            MarshalKind.Nullable => $"lua.TryGetNullable<{Fq(ElementOf(type))}>({index}, static (global::Vorsk.Lua.LuaStack l, int i, out {Fq(ElementOf(type))} v) => {ReadElement(ElementOf(type))}, out var {name})",
            MarshalKind.Bytes => $"lua.TryGetBytes({index}, out var {name})",
            MarshalKind.Vector2 => $"lua.TryGetVector2({index}, out var {name})",
            MarshalKind.Vector3 => $"lua.TryGetVector3({index}, out var {name})",
            MarshalKind.Vector4 => $"lua.TryGetVector4({index}, out var {name})",
            MarshalKind.Quaternion => $"lua.TryGetQuaternion({index}, out var {name})",
            MarshalKind.Enum => $"lua.TryGetEnum<{fq}>({index}, out var {name})",
            MarshalKind.Object => $"lua.TryGetObject<{fq}>({index}, out var {name})",
            MarshalKind.Any => $"lua.TryGetAny({index}, out var {name})",
            MarshalKind.Function => $"lua.TryGetFunction({index}, out var {name})",
            MarshalKind.Table => $"lua.TryGetTable({index}, out var {name})",
            MarshalKind.Delegate => $"lua.TryGetDelegate<{fq}>({index}, out var {name})",
            MarshalKind.Type => $"lua.TryGetType({index}, out var {name})",
            MarshalKind.Struct => $"TryReadStruct_{UseStruct(type)}(lua, {index}, out var {name})",
            MarshalKind.Array => $"lua.TryGetArray<{Fq(ElementOf(type))}>({index}, static (global::Vorsk.Lua.LuaStack l, int i, out {Fq(ElementOf(type))} v) => {ReadElement(ElementOf(type))}, out var {name})",
            MarshalKind.List => $"lua.TryGetList<{Fq(ElementOf(type))}>({index}, static (global::Vorsk.Lua.LuaStack l, int i, out {Fq(ElementOf(type))} v) => {ReadElement(ElementOf(type))}, out var {name})",
            MarshalKind.Dictionary => $"lua.TryGetDictionary<{(IntegerKey(type) is { } k ? Fq(k) + ", " : "")}{Fq(ElementOf(type))}>({index}, static (global::Vorsk.Lua.LuaStack l, int i, out {Fq(ElementOf(type))} v) => {ReadElement(ElementOf(type))}, out var {name})",
            _ => "false",
        };
    }

    /// <summary>An overload test of Lua index <paramref name="index"/>; integers and floats are told apart in the strict pass.</summary>
    public static string Test(ITypeSymbol type, MarshalKind kind, string index) => kind switch
    {
        MarshalKind.Boolean => $"lua.IsBoolean({index})",
        MarshalKind.SByte or MarshalKind.Byte or MarshalKind.Int16 or MarshalKind.UInt16 or MarshalKind.Int32
            or MarshalKind.UInt32 or MarshalKind.Int64 or MarshalKind.UInt64
            => $"(strict ? lua.IsInteger({index}) : lua.IsNumber({index}))",
        MarshalKind.Enum => $"lua.IsEnum<{Fq(type)}>({index})",
        MarshalKind.Single or MarshalKind.Double => $"(strict ? lua.IsNumber({index}) && !lua.IsInteger({index}) : lua.IsNumber({index}))",
        MarshalKind.String => $"(lua.IsString({index}) || lua.IsNil({index}) || !strict && lua.IsNumber({index}))",
        MarshalKind.Char => $"lua.IsString({index})",
        MarshalKind.Nullable => $"(lua.IsNil({index}) || {Test(ElementOf(type), KindOf(ElementOf(type)), index)})",
        MarshalKind.Bytes => $"(lua.IsString({index}) || lua.IsNil({index}))",
        MarshalKind.Vector2 or MarshalKind.Struct => $"lua.IsTable({index})",
        MarshalKind.Vector3 => $"lua.IsVectorTable({index}, 3)",
        MarshalKind.Vector4 or MarshalKind.Quaternion => $"lua.IsVectorTable({index}, 4)",
        MarshalKind.Object => $"lua.IsObject<{Fq(type)}>({index})",
        MarshalKind.Any => "true",
        MarshalKind.Function or MarshalKind.Delegate => $"(lua.IsFunction({index}) || lua.IsNil({index}))",
        MarshalKind.Table or MarshalKind.Type or MarshalKind.Array or MarshalKind.List or MarshalKind.Dictionary => $"(lua.IsTable({index}) || lua.IsNil({index}))",
        _ => "false",
    };

    /// <summary>
    /// Produces the body of the element lambda in Read, reusing Read so that elements follow the
    /// same rules as single values.
    /// </summary>
    static string ReadElement(ITypeSymbol element)
    {
        var k = KindOf(element);
        // Renames the stack to the lambda's l, both as a receiver and as the first argument of a
        // struct helper, and makes the read assign the lambda's out parameter instead of declaring
        // a variable. For int, "lua.TryGetInt32(i, out var v)" becomes "l.TryGetInt32(i, out v)".
        string read = Read(element, k, "i", "v").Replace("lua.", "l.").Replace("(lua,", "(l,").Replace("out var v", "out v");
        // Nil elements are holes for object arrays only; everything else must be present.
        return read;
    }

    /// <summary>
    /// Returns a whole statement with its semicolon, whereas Read and Test return expressions.
    /// Kinds that need the type for their element or helper name are handled here, and the rest go
    /// to the overload without a type.
    /// </summary>
    public static string Push(ITypeSymbol type, MarshalKind kind, string value)
    {
        if (kind == MarshalKind.Nullable)
        {
            var element = ElementOf(type);
            string e = Fq(element);
            // The element's statement is built for a variable v and then moved to the lambda's
            // stack. An int? held in x gives "lua.PushNullable<int>(x, ...)" with the body
            // "l.Push(v);".
            string push = Push(element, KindOf(element), "v").Replace("lua.", "l.").Replace("(lua,", "(l,");
            return $"lua.PushNullable<{e}>({value}, static (global::Vorsk.Lua.LuaStack l, {e} v) => {{ {push} }});";
        }
        if (kind == MarshalKind.Dictionary)
        {
            // ElementOf takes the last type argument, which is the value type here; the key type
            // is written only when it is an integer, the same convention as in Read.
            var element = ElementOf(type);
            string e = Fq(element);
            string push = Push(element, KindOf(element), "v").Replace("lua.", "l.").Replace("(lua,", "(l,");
            string keyArg = IntegerKey(type) is { } k ? Fq(k) + ", " : "";
            return $"lua.PushDictionary<{keyArg}{e}>({value}, static (global::Vorsk.Lua.LuaStack l, {e} v) => {{ {push} }});";
        }
        // Arrays and lists share one push call, although Read uses a separate call for each.
        if (kind is MarshalKind.Array or MarshalKind.List)
        {
            var element = ElementOf(type);
            string e = Fq(element);
            string push = Push(element, KindOf(element), "v").Replace("lua.", "l.").Replace("(lua,", "(l,");
            return $"lua.PushList<{e}>({value}, static (global::Vorsk.Lua.LuaStack l, {e} v) => {{ {push} }});";
        }
        // Goes through UseStruct so that a struct that is only pushed, never read, is recorded as
        // well.
        if (kind == MarshalKind.Struct) return $"PushStruct_{UseStruct(type)}(lua, {value});";
        return Push(kind, value);
    }

    /// <summary>
    /// A uint widens to long so that 4294967295 stays positive; as an int it wouldn't fit. Pass a
    /// name, call or member access as the value, since in "a + b" a cast would bind to a alone.
    /// Container and struct kinds must use the overload with a type, or they fall to the plain
    /// Push.
    /// </summary>
    public static string Push(MarshalKind kind, string value) => kind switch
    {
        MarshalKind.UInt32 => $"lua.Push((long){value});",
        MarshalKind.SByte or MarshalKind.Byte or MarshalKind.Int16 or MarshalKind.UInt16 => $"lua.Push((int){value});",
        MarshalKind.Enum => $"lua.PushEnum({value});",
        MarshalKind.Char => $"lua.Push({value}.ToString());",
        MarshalKind.Object => $"lua.PushObject({value});",
        MarshalKind.Any => $"lua.PushAny({value});",
        MarshalKind.Function or MarshalKind.Table => $"lua.Push((global::Vorsk.Lua.LuaRef){value});",
        _ => $"lua.Push({value});",
    };

    /// <summary>
    /// Ask before calling Push, which returns text for these kinds too instead of failing. The
    /// outer kind is enough: IsElement and IsTableStruct have already kept delegates out of
    /// containers and structs.
    /// </summary>
    public static bool CanPush(MarshalKind kind) => kind is not (MarshalKind.Unsupported or MarshalKind.Delegate or MarshalKind.Void);

    /// <summary>
    /// Differs from CanPush in one kind: a delegate can be read from Lua but not pushed to it.
    /// </summary>
    public static bool CanRead(MarshalKind kind) => kind is not (MarshalKind.Unsupported or MarshalKind.Void);

    /// <summary>The C# literal of a parameter's default value.</summary>
    public static string DefaultLiteral(IParameterSymbol p)
    {
        string fq = Fq(p.Type);
        // Roslyn reports null both for a null default and for "default" of a struct, and
        // default(T) is valid C# for either.
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null) return $"default({fq})";
        object value = p.ExplicitDefaultValue;
        switch (value)
        {
            case bool b: return b ? "true" : "false";
            // FormatLiteral adds the quotes and escapes quotes, backslashes and line breaks, so
            // the text stays one valid literal.
            case string s: return SymbolDisplay.FormatLiteral(s, true);
            // Has to come before the plain float case, which would write "NaNf", a name and not a
            // literal; the double guard does the same for its case.
            case float f when float.IsNaN(f) || float.IsInfinity(f): return $"default({fq})";
            case double d when double.IsNaN(d) || double.IsInfinity(d): return $"default({fq})";
            // "R" keeps the exact value, and the invariant culture keeps a point as the decimal
            // sign whatever the build machine's settings. A default of 0.1f gives
            // "((float)(0.1f))".
            case float f: return $"(({fq})({f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}f))";
            case double d: return $"(({fq})({d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}d))";
            // An enum default arrives as its underlying number, so the cast restores the type: 2
            // becomes "((global::A.Mode)(2))". The inner parentheses matter for negative values,
            // since "(global::A.Mode)-1" would parse as a subtraction.
            default: return $"(({fq})({System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)}))";
        }
    }
}
