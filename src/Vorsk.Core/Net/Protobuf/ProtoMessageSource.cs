/*
 * Walks a ProtoMessage tree on behalf of IProtoSource calls. The enter methods push a value and
 * return its kind, the getters read the value on top, and Exit pops it. An enter pushes even when
 * the value is missing, so it needs its Exit in that case too.
 */
using System.Text;

namespace Vorsk.Core.Net.Protobuf;

/// <summary>Reads a <see cref="ProtoMessage"/> for the encoder. Reusable; not thread-safe.</summary>
public sealed class ProtoMessageSource : IProtoSource
{
    readonly List<ProtoValue> stack = new();
    byte[] scratch = new byte[256];

    /// <summary>Starts reading at <paramref name="message"/>.</summary>
    public ProtoMessageSource Reset(ProtoMessage message)
    {
        stack.Clear();
        stack.Add(ProtoValue.From(message));
        return this;
    }

    ProtoValue Current => stack[^1];

    public ProtoValueKind EnterField(ProtoField field)
    {
        // The number lookup rejects a field of another message type, whose Index could point at an
        // unrelated slot.
        var value = Current.Reference is ProtoMessage m && ReferenceEquals(m.Type.FindField(field.Number), field)
            ? m.Values[field.Index]
            : ProtoValue.Nil;
        stack.Add(value);
        return KindOf(value);
    }

    public ProtoValueKind EnterElement(int index)
    {
        var value = Current.Reference is ProtoList list && index < list.Count ? list[index] : ProtoValue.Nil;
        stack.Add(value);
        return KindOf(value);
    }

    public void Exit() => stack.RemoveAt(stack.Count - 1);

    public int GetCount() => Current.Reference is ProtoList list ? list.Count : 0;

    public bool GetBool() => Current.AsBool;

    public long GetInteger() => Current.AsInteger;

    public double GetNumber() => Current.AsNumber;

    /// <summary>
    /// Text is encoded into scratch, so its span holds only until the next call that encodes text.
    /// </summary>
    public ReadOnlySpan<byte> GetBytes()
    {
        switch (Current.Reference)
        {
            case byte[] bytes:
                return bytes;
            case string text:
                int max = Encoding.UTF8.GetMaxByteCount(text.Length);
                // For 100 characters max is 303, so the first buffer of 256 grows to 512.
                if (scratch.Length < max) scratch = new byte[Math.Max(max, scratch.Length * 2)];
                return scratch.AsSpan(0, Encoding.UTF8.GetBytes(text, scratch));
            default:
                return default;
        }
    }

    static ProtoValueKind KindOf(ProtoValue value) =>
        value.Kind == ProtoValueKind.Bytes && value.Reference is not (string or byte[]) ? ProtoValueKind.Other
        : value.Kind == ProtoValueKind.Table && value.Reference is not (ProtoMessage or ProtoList) ? ProtoValueKind.Other
        : value.Kind;
}
