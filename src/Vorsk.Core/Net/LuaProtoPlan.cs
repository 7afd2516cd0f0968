using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Core.Net;

/// <summary>
/// What <see cref="LuaProtoCodec"/> needs of one message type, worked out once: its fields in declaration
/// order with their tags already encoded, and a lookup from field number to field. Plans of nested message
/// types are linked on first use, so recursive types need no special case.
/// </summary>
internal sealed class LuaProtoPlan
{
    // Field numbers up to this go in a flat array, as the message type does.
    const int FlatLimit = 256;

    readonly LuaProtoFieldPlan?[] byNumber;
    readonly Dictionary<int, LuaProtoFieldPlan>? byLargeNumber;

    public LuaProtoPlan(ProtoMessageType type)
    {
        Type = type;
        var fields = type.FieldArray;
        Fields = new LuaProtoFieldPlan[fields.Length];
        int maxFlat = 0;
        foreach (var f in fields)
            if (f.Number <= FlatLimit) maxFlat = Math.Max(maxFlat, f.Number);
        byNumber = new LuaProtoFieldPlan?[maxFlat + 1];
        for (int i = 0; i < fields.Length; i++)
        {
            var plan = new LuaProtoFieldPlan(fields[i]);
            Fields[i] = plan;
            if (plan.Number <= FlatLimit) byNumber[plan.Number] = plan;
            else (byLargeNumber ??= new())[plan.Number] = plan;
        }
        Lists = Enumerable.Range(0, fields.Length).Where(i => fields[i].IsRepeated).ToArray();
    }

    public ProtoMessageType Type { get; }

    /// <summary>Fields in declaration order (the order they are encoded in); index i is field i of the type.</summary>
    public LuaProtoFieldPlan[] Fields { get; }

    /// <summary>Indexes of the repeated fields.</summary>
    public int[] Lists { get; }

    public LuaProtoFieldPlan? Find(int number)
    {
        if ((uint)number < (uint)byNumber.Length) return byNumber[number];
        return byLargeNumber != null && byLargeNumber.TryGetValue(number, out var f) ? f : null;
    }
}
