namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// A message as a C# value: one <see cref="ProtoValue"/> slot per field of its type, indexed by
/// <see cref="ProtoField.Index"/> (no dictionary on the encode and decode paths). The name indexer takes
/// and gives plain objects for tests and tools. Messages can be decoded into again and again; nested
/// messages and lists are reused.
/// </summary>
public sealed class ProtoMessage
{
    readonly ProtoValue[] values;

    public ProtoMessage(ProtoMessageType type)
    {
        Type = type;
        values = new ProtoValue[type.Fields.Count];
    }

    public ProtoMessageType Type { get; }

    public ProtoValue Get(ProtoField field) => values[field.Index];

    public void Set(ProtoField field, ProtoValue value) => values[field.Index] = value;

    /// <summary>Gets or sets a field by name as a plain object (see <see cref="ProtoValue.ToObject"/>).</summary>
    public object? this[string name]
    {
        get => values[FieldOf(name).Index].ToObject();
        set => values[FieldOf(name).Index] = ProtoValue.FromObject(value);
    }

    public long GetInteger(string name) => values[FieldOf(name).Index].AsInteger;

    public string GetString(string name) => values[FieldOf(name).Index].Reference as string ?? string.Empty;

    public ProtoMessage? GetMessage(string name) => values[FieldOf(name).Index].Reference as ProtoMessage;

    public ProtoList? GetList(string name) => values[FieldOf(name).Index].Reference as ProtoList;

    /// <summary>Sets several fields at once: <c>msg.With(("hp", 10), ("name", "x"))</c>.</summary>
    public ProtoMessage With(params (string name, object? value)[] fields)
    {
        foreach (var (name, value) in fields) this[name] = value;
        return this;
    }

    ProtoField FieldOf(string name) =>
        Type.FindField(name) ?? throw new KeyNotFoundException($"{Type.FullName} has no field '{name}'");

    internal ProtoValue[] Values => values;
}
