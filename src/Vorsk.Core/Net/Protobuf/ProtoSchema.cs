namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// The message and enum types known to one network object. Schema texts are added one at a time; a text
/// may use the types of texts added before it (no imports are needed). A text that fails to parse or
/// names an unknown type adds nothing.
/// </summary>
public sealed class ProtoSchema
{
    readonly Dictionary<string, ProtoMessageType> messages = new(StringComparer.Ordinal);
    readonly Dictionary<string, ProtoEnumType> enums = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, ProtoMessageType> Messages => messages;
    public IReadOnlyDictionary<string, ProtoEnumType> Enums => enums;

    /// <summary>Parses a schema in the protocol-buffers language and adds its types; throws <see cref="ProtoException"/>.</summary>
    public void Add(string schemaText)
    {
        var parsed = ProtoParser.Parse(schemaText);
        foreach (var m in parsed.Messages)
            if (messages.ContainsKey(m.FullName) || enums.ContainsKey(m.FullName))
                throw new ProtoException($"type '{m.FullName}' is already defined");
        foreach (var e in parsed.Enums)
            if (messages.ContainsKey(e.FullName) || enums.ContainsKey(e.FullName))
                throw new ProtoException($"type '{e.FullName}' is already defined");

        var localMessages = new Dictionary<string, ProtoMessageType>(StringComparer.Ordinal);
        var localEnums = new Dictionary<string, ProtoEnumType>(StringComparer.Ordinal);
        foreach (var m in parsed.Messages)
            if (!localMessages.TryAdd(m.FullName, m)) throw new ProtoException($"type '{m.FullName}' is already defined");
        foreach (var e in parsed.Enums)
            if (localMessages.ContainsKey(e.FullName) || !localEnums.TryAdd(e.FullName, e))
                throw new ProtoException($"type '{e.FullName}' is already defined");
        var resolutions = new List<(ProtoField field, ProtoMessageType? message, ProtoEnumType? enumType)>();
        foreach (var m in parsed.Messages)
        {
            foreach (var f in m.Fields)
            {
                if (f.TypeName == null) continue;
                var (msg, en) = Resolve(f.TypeName, m.FullName, localMessages, localEnums)
                    ?? throw new ProtoException($"{m.FullName}.{f.Name}: unknown type '{f.TypeName}'");
                resolutions.Add((f, msg, en));
            }
        }

        foreach (var (field, msg, en) in resolutions)
        {
            if (msg != null)
            {
                field.Kind = ProtoFieldKind.Message;
                field.MessageType = msg;
                field.IsPacked = false;
            }
            else
            {
                field.Kind = ProtoFieldKind.Enum;
                field.EnumType = en;
                field.IsPacked = field.IsRepeated && field.PackedOption != false;
            }
        }
        foreach (var m in parsed.Messages) messages[m.FullName] = m;
        foreach (var e in parsed.Enums) enums[e.FullName] = e;
    }

    /// <summary>Finds a message type by its full name ("pkg.Outer.Inner"); a leading '.' is allowed.</summary>
    public ProtoMessageType? FindMessage(string fullName) =>
        messages.TryGetValue(fullName.TrimStart('.'), out var m) ? m : null;

    public ProtoEnumType? FindEnum(string fullName) =>
        enums.TryGetValue(fullName.TrimStart('.'), out var e) ? e : null;

    // Names resolve the way protoc does: from the innermost scope of the referring message outwards.
    (ProtoMessageType?, ProtoEnumType?)? Resolve(string typeName, string scope,
        Dictionary<string, ProtoMessageType> localMessages, Dictionary<string, ProtoEnumType> localEnums)
    {
        if (typeName.StartsWith('.')) return Lookup(typeName[1..], localMessages, localEnums);
        var current = scope;
        while (true)
        {
            var candidate = current.Length == 0 ? typeName : current + "." + typeName;
            var found = Lookup(candidate, localMessages, localEnums);
            if (found != null) return found;
            if (current.Length == 0) return null;
            int dot = current.LastIndexOf('.');
            current = dot < 0 ? string.Empty : current[..dot];
        }
    }

    (ProtoMessageType?, ProtoEnumType?)? Lookup(string name,
        Dictionary<string, ProtoMessageType> localMessages, Dictionary<string, ProtoEnumType> localEnums)
    {
        if (localMessages.TryGetValue(name, out var m) || messages.TryGetValue(name, out m)) return (m, null);
        if (localEnums.TryGetValue(name, out var e) || enums.TryGetValue(name, out e)) return (null, e);
        return null;
    }
}
