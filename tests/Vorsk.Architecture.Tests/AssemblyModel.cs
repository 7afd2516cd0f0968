/*
 * Builds a map of which types in a compiled assembly depend on which others, working from its
 * metadata tables and IL. Read opens the file, gathers the names, then sends every type definition
 * through one Collector, whose current Used set is swapped for the set of the outermost type being
 * visited. The Collector walks signatures, attributes and method bodies; each token it meets goes
 * through VisitEntity, and signatures come back to it through the type provider callbacks. Both
 * routes end in Add, which records only types defined in this assembly. Generic method
 * instantiations are the exception: they are resolved by reflection on the loaded assembly.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Vorsk.Architecture.Tests;

/// <summary>
/// What a built assembly says about itself, read with System.Reflection.Metadata: its assembly references, its
/// top-level types, and which of its own top-level types each one uses (in signatures, base types, attributes'
/// constructors and method bodies; nested and compiler-generated types count for the type they sit in).
/// </summary>
public sealed class AssemblyModel
{
    /// <summary>
    /// Tells VisitBody how many operand bytes follow each opcode. The key is the opcode's signed
    /// 16-bit value, so two-byte opcodes have negative keys: ceq, 0xFE01, is stored under -511.
    /// </summary>
    static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    public required string Name { get; init; }
    /// <summary>
    /// Simple names, without version or culture.
    /// </summary>
    public required IReadOnlyList<string> AssemblyReferences { get; init; }

    /// <summary>Full names of the types of other assemblies this one refers to.</summary>
    public required IReadOnlySet<string> TypeReferences { get; init; }

    /// <summary>Top-level types by full name, with their namespace.</summary>
    public required IReadOnlyDictionary<string, string> TypeNamespaces { get; init; }

    /// <summary>For each top-level type, the other top-level types of the same assembly it uses.</summary>
    public required IReadOnlyDictionary<string, IReadOnlySet<string>> Uses { get; init; }

    public static AssemblyModel Read(string path)
    {
        // The metadata reader works on memory owned by the PE reader, so both must stay open until
        // the last type is visited. The finished model holds only strings and outlives them.
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();

        var references = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
        // A nested type has no namespace of its own in metadata, so a reference to one appears
        // under its bare name, without the type around it.
        var typeReferences = md.TypeReferences.Select(h => md.GetTypeReference(h))
            .Select(t => md.GetString(t.Namespace) is { Length: > 0 } ns ? ns + "." + md.GetString(t.Name) : md.GetString(t.Name))
            .ToHashSet(StringComparer.Ordinal);
        var namespaces = new Dictionary<string, string>(StringComparer.Ordinal);
        var uses = new Dictionary<string, IReadOnlySet<string>>(StringComparer.Ordinal);

        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            // Nested types get no entry of their own; their uses are added to their outermost type
            // in the second loop.
            if (!type.GetDeclaringType().IsNil) continue;
            namespaces[FullName(md, handle)] = md.GetString(type.Namespace);
        }

        var collector = new Collector(md, path);
        foreach (var handle in md.TypeDefinitions)
        {
            var owner = FullName(md, Outermost(md, handle));
            // Nested types share the set of their outermost type, so a set that already exists is
            // continued, not replaced. The cast holds because this loop alone fills the
            // dictionary, and only with HashSet objects.
            collector.Used = uses.TryGetValue(owner, out var set) ? (HashSet<string>)set : new HashSet<string>(StringComparer.Ordinal);
            uses[owner] = collector.Used;
            collector.VisitType(handle, pe);
            // A type nearly always refers to itself, for instance when its methods read its
            // fields. It is removed after each visit, since a later nested type can add it again.
            collector.Used.Remove(owner);
        }
        return new AssemblyModel { Name = md.GetString(md.GetAssemblyDefinition().Name), AssemblyReferences = references, TypeReferences = typeReferences, TypeNamespaces = namespaces, Uses = uses };
    }

    /// <summary>
    /// Climbs the declaring types until there is none: for C inside B inside A it returns A, and a
    /// top-level type returns itself.
    /// </summary>
    static TypeDefinitionHandle Outermost(MetadataReader md, TypeDefinitionHandle handle)
    {
        while (true)
        {
            var declaring = md.GetTypeDefinition(handle).GetDeclaringType();
            if (declaring.IsNil) return handle;
            handle = declaring;
        }
    }

    /// <summary>
    /// Meant for outermost types: a nested one would give only its bare name, which could clash
    /// with others. Generic types keep the arity suffix of their metadata name.
    /// </summary>
    static string FullName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        var ns = md.GetString(type.Namespace);
        var name = md.GetString(type.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// Signatures are decoded only for the side effect of Add, so the bool results carry no meaning
    /// and the generic context is passed as null.
    /// </summary>
    sealed class Collector(MetadataReader md, string path) : ISignatureTypeProvider<bool, object?>
    {
        /// <summary>
        /// Read must set this before each VisitType, because everything found goes into whichever
        /// set is current.
        /// </summary>
        public HashSet<string> Used = new();

        // The assembly as loaded, for what the metadata reader alone leaves coded: a generic method's instantiation.
        System.Reflection.Module? _loaded;
        /// <summary>
        /// Loaded on first need, so an assembly that calls no generic method with type arguments is
        /// never loaded into the process.
        /// </summary>
        System.Reflection.Module Loaded => _loaded ??= System.Reflection.Assembly.LoadFrom(path).ManifestModule;

        // Null for tokens that are not methods, and for instantiations over the caller's own type parameters (they
        // need the caller's generic context to resolve, and such arguments name no type of the assembly).
        System.Reflection.MethodBase? ResolveMethod(EntityHandle handle)
        {
            // Only ArgumentException becomes null; other failures, such as a dependency that
            // cannot be found, go up to the caller of Read.
            try { return Loaded.ResolveMethod(MetadataTokens.GetToken(handle)); }
            catch (ArgumentException) { return null; }
        }

        /// <summary>
        /// Records a reflection type by taking it apart. For a dictionary from string to Foo[], the
        /// arguments are visited first: string belongs to another module and is dropped, Foo[] is
        /// unwrapped to Foo and recorded, and the dictionary's definition is then dropped like
        /// string.
        /// </summary>
        void Add(Type type)
        {
            while (type.HasElementType) type = type.GetElementType()!;
            // This has to follow the unwrapping, since T[] only shows its type parameter then. A
            // type parameter's token is no type definition, so its row number would name an
            // unrelated type below.
            if (type.IsGenericParameter) return;
            if (type.IsGenericType && !type.IsGenericTypeDefinition)
            {
                foreach (var argument in type.GetGenericArguments()) Add(argument);
                type = type.GetGenericTypeDefinition();
            }
            // Crosses from reflection back to the metadata reader by row number: token 0x02000005
            // is row 5 of the type table. A token only has meaning within its own module, hence
            // the test before it.
            if (type.Module == Loaded) Add(MetadataTokens.TypeDefinitionHandle(MetadataTokens.GetRowNumber(MetadataTokens.EntityHandle(type.MetadataToken))));
        }

        void Add(TypeDefinitionHandle handle) => Used.Add(FullName(md, Outermost(md, handle)));

        /// <summary>
        /// Nested types are not entered from here, because Read visits every row of the type table.
        /// Accessor bodies are covered by the methods loop.
        /// </summary>
        public void VisitType(TypeDefinitionHandle handle, PEReader pe)
        {
            var type = md.GetTypeDefinition(handle);
            // Interfaces have no base type, and VisitEntity ignores the nil handle.
            VisitEntity(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) VisitEntity(md.GetInterfaceImplementation(i).Interface);
            VisitAttributes(type.GetCustomAttributes());
            foreach (var f in type.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                field.DecodeSignature(this, null);
                VisitAttributes(field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                property.DecodeSignature(this, null);
                VisitAttributes(property.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents()) VisitEntity(md.GetEventDefinition(e).Type);
            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                method.DecodeSignature(this, null);
                VisitAttributes(method.GetCustomAttributes());
                // An address of zero means there is no IL body, as for abstract methods.
                if (method.RelativeVirtualAddress != 0) VisitBody(pe.GetMethodBody(method.RelativeVirtualAddress));
            }
        }

        void VisitAttributes(CustomAttributeHandleCollection attributes)
        {
            // The constructor leads to the attribute's type; the values given to the attribute are
            // not read.
            foreach (var a in attributes) VisitEntity(md.GetCustomAttribute(a).Constructor);
        }

        /// <summary>
        /// Steps through the IL from start to end without following branches. Every operand must be
        /// passed by its exact size, or the bytes after it would be taken for opcodes.
        /// </summary>
        void VisitBody(MethodBodyBlock body)
        {
            if (!body.LocalSignature.IsNil)
                md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE introduces a two-byte opcode. The unchecked cast makes the same negative
                // number as the table key, so 0xFE 0x01 gives -511.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (OperandTypes[code])
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                    case OperandType.InlineSwitch:
                        // A switch holds a count and then one 4-byte offset per target: with 3
                        // targets, 4 bytes are read and 12 skipped.
                        int targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        // ReadInt32 also moves past the token, so no further skip is needed.
                        VisitEntity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    // The remaining operands, such as long branch targets, 32-bit integers,
                    // strings and short floats, take 4 bytes.
                    default: il.Offset += 4; break;
                }
            }
        }

        /// <summary>
        /// Finds the types behind any token. Types of other assemblies end here with nothing
        /// recorded, while composed types are decoded so that their parts reach Add.
        /// </summary>
        void VisitEntity(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: Add((TypeDefinitionHandle)handle); break;
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null); break;
                // Only the declaring type counts for the caller; the called method's signature is
                // counted for the type that declares it.
                case HandleKind.MethodDefinition: Add(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()); break;
                case HandleKind.FieldDefinition: Add(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()); break;
                case HandleKind.TypeReference: break;
                default:
                    // A generic method called with type arguments: its declaring type and its type arguments count.
                    if (ResolveMethod(handle) is { IsGenericMethod: true } method)
                    {
                        // The declaring type may itself be a generic instantiation, in which case
                        // Add also records its type arguments.
                        if (method.DeclaringType is { } declaring) Add(declaring);
                        foreach (var argument in method.GetGenericArguments()) Add(argument);
                    }
                    break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent may be a type of another assembly or an instantiated generic. A
                    // member of a generic type instantiated over Foo has a type specification as
                    // parent, and decoding that records Foo.
                    VisitEntity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
            }
        }

        /// <summary>
        /// The callback through which decoded signatures record a type; the decoder calls it for
        /// each type of this assembly it meets.
        /// </summary>
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Add(handle);
            return true;
        }

        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => true;
        /// <summary>
        /// The specification is a signature of its own, so it is decoded in turn to reach the types
        /// inside it.
        /// </summary>
        public bool GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
            return true;
        }
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => true;
        /// <summary>
        /// Nothing is recorded for composed types, because the decoder reports the inner types
        /// first: Foo[] calls GetTypeFromDefinition for Foo and only then this method. The same
        /// holds for pointers, instantiations and function pointers below.
        /// </summary>
        public bool GetSZArrayType(bool elementType) => true;
        public bool GetArrayType(bool elementType, ArrayShape shape) => true;
        public bool GetByReferenceType(bool elementType) => true;
        public bool GetPointerType(bool elementType) => true;
        public bool GetPinnedType(bool elementType) => true;
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => true;
        public bool GetGenericMethodParameter(object? genericContext, int index) => true;
        public bool GetGenericTypeParameter(object? genericContext, int index) => true;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => true;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => true;
    }
}
