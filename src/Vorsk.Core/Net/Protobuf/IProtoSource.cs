namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// Read side of "a table" for <see cref="ProtoEncoder"/>. The source keeps a cursor stack: it starts on the
/// root message; <see cref="EnterField"/> and <see cref="EnterElement"/> make a field's value or a list
/// element current (pushing it), <see cref="Exit"/> pops back. The Get methods read the current value.
/// Implementations exist over <see cref="ProtoMessage"/> and over a Lua table on the stack.
/// </summary>
public interface IProtoSource
{
    /// <summary>Makes the value stored under <paramref name="field"/> of the current table current and returns its kind.</summary>
    ProtoValueKind EnterField(ProtoField field);

    /// <summary>Makes element <paramref name="index"/> (0-based) of the current list current and returns its kind.</summary>
    ProtoValueKind EnterElement(int index);

    /// <summary>Pops the value entered last.</summary>
    void Exit();

    /// <summary>Length of the current list value (its elements 0..n-1).</summary>
    int GetCount();

    bool GetBool();

    long GetInteger();

    double GetNumber();

    /// <summary>The current string or byte value; valid until the next call on the source.</summary>
    ReadOnlySpan<byte> GetBytes();
}
