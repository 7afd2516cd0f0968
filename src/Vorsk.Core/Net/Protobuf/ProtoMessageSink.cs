/*
 * Builds a ProtoMessage tree from a sequence of IProtoSink calls. A stack holds the messages being
 * filled, and the set, add and list calls write to the one on top. Reset puts the root there, the
 * two enter methods push a nested message and Exit pops it, so enters and exits must pair up.
 * Elements of a repeated field come with their index, and EndList cuts off what an earlier decode
 * left behind.
 */
using System.Text;

namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// Decodes into a <see cref="ProtoMessage"/>, reusing its nested messages and lists. Strings become
/// <see cref="string"/>, bytes become <see cref="byte"/> arrays. Reusable; not thread-safe.
/// </summary>
public sealed class ProtoMessageSink : IProtoSink
{
    readonly List<ProtoMessage> stack = new();

    /// <summary>Starts writing into <paramref name="message"/>.</summary>
    public ProtoMessageSink Reset(ProtoMessage message)
    {
        // Also drops levels left over from a decode that stopped between an enter and its Exit.
        stack.Clear();
        stack.Add(message);
        return this;
    }

    ProtoMessage Current => stack[^1];

    public void SetBool(ProtoField field, bool value) => Current.Values[field.Index] = ProtoValue.From(value);

    public void SetInteger(ProtoField field, long value) => Current.Values[field.Index] = ProtoValue.From(value);

    public void SetNumber(ProtoField field, double value) => Current.Values[field.Index] = ProtoValue.From(value);

    public void SetBytes(ProtoField field, ReadOnlySpan<byte> value) => Current.Values[field.Index] = Bytes(field, value);

    /// <summary>
    /// Nil for a message field also lets go of the nested message, so the next EnterMessage
    /// allocates a new one. Enum and integer kinds share the last arm.
    /// </summary>
    public void SetDefault(ProtoField field)
    {
        Current.Values[field.Index] = field.Kind switch
        {
            ProtoFieldKind.Message => ProtoValue.Nil,
            ProtoFieldKind.Bool => ProtoValue.From(false),
            ProtoFieldKind.Float or ProtoFieldKind.Double => ProtoValue.From(0.0),
            ProtoFieldKind.String => ProtoValue.From(string.Empty),
            ProtoFieldKind.Bytes => ProtoValue.From(Array.Empty<byte>()),
            _ => ProtoValue.From(0L),
        };
    }

    public void EnterMessage(ProtoField field)
    {
        // The slot can hold any object, since the name indexer of ProtoMessage accepts one, hence
        // the type check. A reused message keeps its old field values until later calls overwrite
        // them.
        var slot = Current.Values[field.Index].Reference as ProtoMessage;
        if (slot == null || slot.Type != field.MessageType)
        {
            slot = new ProtoMessage(field.MessageType!);
            Current.Values[field.Index] = ProtoValue.From(slot);
        }
        stack.Add(slot);
    }

    public void AddBool(ProtoField field, int index, bool value) => ListOf(field, index)[index] = ProtoValue.From(value);

    public void AddInteger(ProtoField field, int index, long value) => ListOf(field, index)[index] = ProtoValue.From(value);

    public void AddNumber(ProtoField field, int index, double value) => ListOf(field, index)[index] = ProtoValue.From(value);

    public void AddBytes(ProtoField field, int index, ReadOnlySpan<byte> value) => ListOf(field, index)[index] = Bytes(field, value);

    public void EnterElementMessage(ProtoField field, int index)
    {
        // ListOf has to run first: at index 0 it sets Count to 0, but the slots keep their
        // references, so SpareReference can still find the message of the last decode.
        var list = ListOf(field, index);
        var element = list.SpareReference(index) as ProtoMessage;
        if (element == null || element.Type != field.MessageType) element = new ProtoMessage(field.MessageType!);
        list[index] = ProtoValue.From(element);
        stack.Add(element);
    }

    public void Exit() => stack.RemoveAt(stack.Count - 1);

    public void EndList(ProtoField field, int count)
    {
        // A field without elements ends up as an empty list, not null. If the list held 5 elements
        // and this decode brought none, count 0 hides them all.
        if (Current.Values[field.Index].Reference is ProtoList list) list.Truncate(count);
        else Current.Values[field.Index] = ProtoValue.From(new ProtoList());
    }

    // The first element of a decode starts the reused list over.
    ProtoList ListOf(ProtoField field, int index)
    {
        if (Current.Values[field.Index].Reference is not ProtoList list)
        {
            list = new ProtoList();
            Current.Values[field.Index] = ProtoValue.From(list);
        }
        else if (index == 0)
        {
            list.Truncate(0);
        }
        return list;
    }

    /// <summary>
    /// Copies the data, because a span must not outlive the call. Malformed UTF-8 turns into
    /// replacement characters and does not throw.
    /// </summary>
    static ProtoValue Bytes(ProtoField field, ReadOnlySpan<byte> value) =>
        field.Kind == ProtoFieldKind.String ? ProtoValue.From(Encoding.UTF8.GetString(value)) : ProtoValue.From(value.ToArray());
}
