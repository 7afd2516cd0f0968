using Vorsk.Engine.Core;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Vorsk.Engine.Assets.Serialization;

/// <summary>
/// The default serialiser: a type's data is its public instance fields (not read-only, not
/// <see cref="NonSerializedAttribute"/>), its public read/write properties, and fields or properties marked
/// <see cref="SerializeFieldAttribute"/>, wherever their type is one <see cref="SerializedValues"/> handles.
/// Members of the engine's base classes (name, enabled flag) are not part of it. JSON member names are the
/// C# names; a name that differs only in case still matches.
/// </summary>
public sealed class MemberSerializer : TypeSerializer
{
    static readonly ConcurrentDictionary<Type, MemberSerializer> Cache = new();

    readonly Member[] _members;
    readonly Dictionary<string, Member> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Member> _byNameIgnoreCase = new(StringComparer.OrdinalIgnoreCase);

    MemberSerializer(Type type, IReadOnlyCollection<string>? only = null)
    {
        var members = new List<Member>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var chain = new Stack<Type>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                bool marked = f.IsDefined(typeof(SerializeFieldAttribute));
                if (f.IsStatic || f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                if (!f.IsPublic && !marked) continue;
                if (!SerializedValues.IsSupported(f.FieldType)) continue;
                members.Add(new Member(f.Name, f.FieldType, f.GetValue, f.SetValue));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is null || p.SetMethod is null) continue;
                bool marked = p.IsDefined(typeof(SerializeFieldAttribute));
                if (!(p.GetMethod.IsPublic && p.SetMethod.IsPublic) && !marked) continue;
                if (!SerializedValues.IsSupported(p.PropertyType)) continue;
                members.Add(new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            }
        }
        if (only is not null)
        {
            members = members.Where(m => only.Contains(m.Name)).OrderBy(m => only.ToList().IndexOf(m.Name)).ToList();
            var missing = only.Except(members.Select(m => m.Name)).ToList();
            if (missing.Count > 0) throw new ArgumentException($"{type.Name} has no serialisable members named {string.Join(", ", missing)}.");
        }
        _members = members.ToArray();
        foreach (var m in _members)
        {
            _byName.TryAdd(m.Name, m);
            _byNameIgnoreCase.TryAdd(m.Name, m);
        }
    }

    /// <summary>The member serialiser of a type (made once and shared).</summary>
    public static MemberSerializer For(Type type) => Cache.GetOrAdd(type, static t => new MemberSerializer(t));

    /// <summary>
    /// A serialiser of just the named members, in that order (for types whose other public members have side
    /// effects, such as a renderer's instancing material getters). Public members and marked ones qualify.
    /// </summary>
    public static MemberSerializer ForMembers(Type type, params string[] memberNames) => new(type, memberNames);

    /// <summary>Names of the members this serialiser reads and writes, in declaration order.</summary>
    public IEnumerable<string> MemberNames => _members.Select(m => m.Name);

    static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(DataAsset) || t == typeof(ValueType);

    public override void Read(object target, JsonElement data, SerializationContext context) => ReadMembers(target, data, context, 0);

    public override void Write(Utf8JsonWriter writer, object source, SerializationContext context) => WriteMembers(writer, source, context, 0);

    public override void Copy(object source, object target, SerializationContext context) => CopyMembers(source, target, context, 0);

    public override void CollectReferences(object source, ICollection<EngineObject> references) => CollectMembers(source, references, 0);

    internal void ReadMembers(object target, JsonElement data, SerializationContext ctx, int depth)
    {
        if (data.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the data of {target.GetType().Name} is not a JSON object");
        foreach (var property in data.EnumerateObject())
        {
            if (!_byName.TryGetValue(property.Name, out var member) && !_byNameIgnoreCase.TryGetValue(property.Name, out member)) continue;
            try
            {
                member.Set(target, SerializedValues.Read(property.Value, member.Type, ctx, depth));
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or FormatException or OverflowException)
            {
                Log.Warning($"{target.GetType().Name}.{member.Name}: {e.Message}; the member keeps its default.");
            }
        }
    }

    internal void WriteMembers(Utf8JsonWriter w, object source, SerializationContext ctx, int depth)
    {
        w.WriteStartObject();
        foreach (var m in _members)
        {
            w.WritePropertyName(m.Name);
            SerializedValues.Write(w, m.Get(source), m.Type, ctx, depth);
        }
        w.WriteEndObject();
    }

    internal void CopyMembers(object source, object target, SerializationContext ctx, int depth)
    {
        foreach (var m in _members)
        {
            try { m.Set(target, SerializedValues.Copy(m.Get(source), m.Type, ctx, depth)); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"{source.GetType().Name}.{m.Name}: not copied ({e.Message}).");
            }
        }
    }

    internal void CollectMembers(object source, ICollection<EngineObject> into, int depth)
    {
        foreach (var m in _members) SerializedValues.Collect(m.Get(source), into, depth);
    }

    sealed record Member(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set);
}
