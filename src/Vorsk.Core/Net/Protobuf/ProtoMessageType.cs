namespace Vorsk.Core.Net.Protobuf;

/// <summary>A message type of a schema: its fields in declaration order and a fast lookup by field number.</summary>
public sealed class ProtoMessageType
{
    readonly List<ProtoField> fields = new();
    ProtoField[] fieldArray = Array.Empty<ProtoField>();
    ProtoField?[] byNumber = Array.Empty<ProtoField?>();
    Dictionary<int, ProtoField>? byLargeNumber;
    Dictionary<string, ProtoField>? byName;

    // Field numbers up to this go in a flat array; larger ones (rare) in a dictionary.
    const int FlatLimit = 256;

    public ProtoMessageType(string fullName) => FullName = fullName;

    public string FullName { get; }

    /// <summary>Fields in declaration order; <see cref="ProtoField.Index"/> is the position here.</summary>
    public IReadOnlyList<ProtoField> Fields => fields;

    /// <summary>The same fields as an array, for the codec loops (no interface calls per field).</summary>
    internal ProtoField[] FieldArray => fieldArray;

    internal void Add(ProtoField field)
    {
        foreach (var existing in fields)
        {
            if (existing.Number == field.Number)
                throw new ProtoException($"{FullName}: field number {field.Number} used twice");
            if (existing.Name == field.Name)
                throw new ProtoException($"{FullName}: field name '{field.Name}' used twice");
        }
        field.Index = fields.Count;
        fields.Add(field);
        fieldArray = fields.ToArray();
        byName = null;
        if (field.Number <= FlatLimit)
        {
            if (byNumber.Length <= field.Number) Array.Resize(ref byNumber, field.Number + 1);
            byNumber[field.Number] = field;
        }
        else
        {
            (byLargeNumber ??= new())[field.Number] = field;
        }
    }

    public ProtoField? FindField(int number)
    {
        if ((uint)number < (uint)byNumber.Length) return byNumber[number];
        return byLargeNumber != null && byLargeNumber.TryGetValue(number, out var f) ? f : null;
    }

    public ProtoField? FindField(string name)
    {
        if (byName == null)
        {
            var map = new Dictionary<string, ProtoField>(StringComparer.Ordinal);
            foreach (var f in fields) map[f.Name] = f;
            byName = map;
        }
        return byName.TryGetValue(name, out var field) ? field : null;
    }

    public override string ToString() => FullName;
}
