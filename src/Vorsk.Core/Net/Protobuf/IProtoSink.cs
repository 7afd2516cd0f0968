namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// Write side of "a table" for <see cref="ProtoDecoder"/>. The sink starts on the root message (a fresh or a
/// reused table). Integer kinds arrive as 64-bit integers (uint64 above 2^63 wraps to negative, as a Lua
/// integer does), float and double as numbers, string and bytes as raw bytes (the sink decides whether
/// strings become text). Scalar fields missing from the wire get <see cref="SetDefault"/>, so a reused table
/// never keeps a value from the previous message.
/// </summary>
public interface IProtoSink
{
    void SetBool(ProtoField field, bool value);

    void SetInteger(ProtoField field, long value);

    void SetNumber(ProtoField field, double value);

    void SetBytes(ProtoField field, ReadOnlySpan<byte> value);

    /// <summary>A singular field absent from the message: scalars get their zero value, messages none.</summary>
    void SetDefault(ProtoField field);

    /// <summary>Makes the nested message of a singular message field current (reusing one already there).</summary>
    void EnterMessage(ProtoField field);

    void AddBool(ProtoField field, int index, bool value);

    void AddInteger(ProtoField field, int index, long value);

    void AddNumber(ProtoField field, int index, double value);

    void AddBytes(ProtoField field, int index, ReadOnlySpan<byte> value);

    /// <summary>Makes element <paramref name="index"/> (0-based) of a repeated message field current (reusing one already there).</summary>
    void EnterElementMessage(ProtoField field, int index);

    /// <summary>Returns to the message that was current before the last Enter call.</summary>
    void Exit();

    /// <summary>Ends a repeated field with <paramref name="count"/> elements: drops elements left from a reused list, creates an empty list when none was added.</summary>
    void EndList(ProtoField field, int count);
}
